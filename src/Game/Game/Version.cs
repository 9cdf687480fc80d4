using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;

namespace Game.Game;

/// <summary>One released version of a <see cref="Product"/>.</summary>
public sealed class Version : Asset
{
    public int Major;
    public int Minor = 1;
    public int Build = 1;
    public string User = "";
    public Product? Product;
    public string Notes = "";

    /// <summary>"Major.Minor.Build", such as "0.1.1".</summary>
    public string VersionNumbers => string.Concat(Major.ToString(CultureInfo.InvariantCulture), ".", Minor.ToString(CultureInfo.InvariantCulture), ".", Build.ToString(CultureInfo.InvariantCulture));

    /// <summary>The product's name, " v", then the numbers: "Emberpath v0.1.1".</summary>
    public string Formal => (Product?.Name ?? "") + " v" + VersionNumbers;

    /// <summary>
    /// Reads "1.2.3" (missing parts are 0; anything after '+' or '-', a commit or a pre-release
    /// tag, is ignored). False when the text does not start with a number.
    /// </summary>
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version { Major = 0, Minor = 0, Build = 0 };
        if (string.IsNullOrWhiteSpace(text)) return false;
        var core = text.Trim();
        var cut = core.IndexOfAny(['+', '-', ' ']);
        if (cut >= 0) core = core[..cut];
        var parts = core.Split('.');
        var numbers = new int[3];
        for (var i = 0; i < parts.Length && i < 3; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return false;
        }

        version.Major = numbers[0];
        version.Minor = numbers[1];
        version.Build = numbers[2];
        return true;
    }
}

/// <summary>What a version label names: the product, its page, its logo and its current version.</summary>
public sealed class Product : Asset
{
    public string Name = "";
    public string Url = "";
    public Texture? Logo;
    public Version? Latest;

    /// <summary>
    /// The running game as a product: the project's name, and its version from the "version" key
    /// of the project file, else from the game assembly's informational version.
    /// </summary>
    public static Product FromProject(ProjectSettings settings)
    {
        var product = new Product { Name = settings.ProductName };
        string? text = null;
        if (settings.Raw is { ValueKind: JsonValueKind.Object } raw && raw.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String)
        {
            text = v.GetString();
        }

        if (!Version.TryParse(text, out var version))
        {
            var info = typeof(Product).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            Version.TryParse(info, out version);
        }

        version.Product = product;
        product.Latest = version;
        return product;
    }

    /// <summary>
    /// Lets scenes name product files (<c>{"Name": "...", "Url": "...", "Logo": "textures/x.png",
    /// "Latest": {"Major": 0, "Minor": 1, "Build": 1, "User": "", "Notes": ""}}</c>) in a
    /// <see cref="UiTextVersion.Product"/> field.
    /// </summary>
    public static void RegisterLoader(Runtime runtime)
    {
        var library = runtime.Content;
        library.RegisterLoader<Product>((fullPath, contentPath) => Load(library, fullPath, contentPath));
    }

    internal static Product Load(ContentLibrary library, string fullPath, string contentPath)
    {
        var where = "content/" + contentPath;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(fullPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: expected an object");
        var product = new Product { Name = System.IO.Path.GetFileNameWithoutExtension(contentPath) };
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "Name": product.Name = String(p.Value, where, p.Name); break;
                case "Url": product.Url = String(p.Value, where, p.Name); break;
                case "Logo": product.Logo = library.LoadAsset<Texture>(String(p.Value, where, p.Name)); break;
                case "Latest": product.Latest = ReadVersion(p.Value, where, product); break;
                default: throw new ContentException($"{where}: \"{p.Name}\": unknown product key (known: Name, Url, Logo, Latest)");
            }
        }

        return product;
    }

    private static Version ReadVersion(JsonElement e, string where, Product product)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: \"Latest\": expected an object");
        var version = new Version { Product = product };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "Major": version.Major = Int(p.Value, where, p.Name); break;
                case "Minor": version.Minor = Int(p.Value, where, p.Name); break;
                case "Build": version.Build = Int(p.Value, where, p.Name); break;
                case "User": version.User = String(p.Value, where, p.Name); break;
                case "Notes": version.Notes = String(p.Value, where, p.Name); break;
                default: throw new ContentException($"{where}: \"Latest.{p.Name}\": unknown version key (known: Major, Minor, Build, User, Notes)");
            }
        }

        return version;
    }

    private static string String(JsonElement e, string where, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ContentException($"{where}: \"{key}\": expected a text");

    private static int Int(JsonElement e, string where, string key) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw new ContentException($"{where}: \"{key}\": expected a whole number");
}
