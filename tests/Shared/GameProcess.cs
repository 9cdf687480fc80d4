using System.Diagnostics;
using Xunit;

namespace Tests.Shared;

/// <summary>Runs the real executable in a child process (the test project writes where it was built into desktop-path.txt).</summary>
public static class GameProcess
{
    /// <summary>
    /// Runs the game with these arguments, its user data in <paramref name="dataFolder"/>, and fails the test unless it
    /// exits with 0 within two minutes; returns what it wrote to standard output and standard error.
    /// </summary>
    public static (string Output, string Errors) Run(string dataFolder, params string[] args)
    {
        var exe = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "desktop-path.txt")).Trim();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["EMBERPATH_DATA"] = dataFolder;
        psi.Environment["EMBERPATH_CONTENT"] = TestGame.ContentRoot;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish within two minutes");
        }

        Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        return (stdout.Result, stderr.Result);
    }
}
