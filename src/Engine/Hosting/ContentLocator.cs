/*
 * Resolves the content folder from the override variable alone if it is set, otherwise by climbing
 * from the executable's folder, then from the working directory.
 */
namespace Engine.Hosting;

/// <summary>Finds the content folder: EMBERPATH_CONTENT, beside the executable, or up from it.</summary>
public static class ContentLocator
{
    public const string OverrideVariable = "EMBERPATH_CONTENT";

    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable(OverrideVariable);
        // An override naming a missing folder yields null, without falling back to the search.
        if (!string.IsNullOrEmpty(env)) return Directory.Exists(env) ? Path.GetFullPath(env) : null;
        return SearchUp(AppContext.BaseDirectory) ?? SearchUp(Directory.GetCurrentDirectory());
    }

    private static string? SearchUp(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Only a folder holding scenes/build.json counts.
            if (File.Exists(Path.Combine(candidate, "scenes", "build.json"))) return candidate;
        }

        return null;
    }
}
