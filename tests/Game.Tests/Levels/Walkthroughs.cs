using System.Globalization;
using Engine.Input;

namespace Game.Tests.Levels;

/// <summary>The scripted walkthroughs of the levels, copied beside the tests.</summary>
internal static class Walkthroughs
{
    /// <summary>Every level of the build list.</summary>
    public static TheoryData<string> Levels() => new() { "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10" };

    /// <summary>The walkthrough file of a level ("Level03" -> level03-walkthrough.txt).</summary>
    public static string File(string level) => Path.Combine(AppContext.BaseDirectory, "Levels", level.ToLowerInvariant() + "-walkthrough.txt");

    public static ScriptedInput Script(string level) => ScriptedInput.Load(File(level));

    /// <summary>The frame of the walkthrough's last event.</summary>
    public static int LastFrame(string level) =>
        System.IO.File.ReadLines(File(level)).Where(l => l.Length > 0 && char.IsDigit(l[0])).Max(l => int.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture));
}
