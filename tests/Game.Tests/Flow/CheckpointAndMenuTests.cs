/*
 * Covers the way into and through the game: checkpoints, the cut-scene that leads to the menu, the
 * menu's links, and the tree and tutorial triggers. State that outlives a scene, in the
 * preferences and `GlobalValues`, is set before the component that reads it comes alive, and is
 * read back afterwards. Scene changes are requested in one frame and seen in a later one, so those
 * tests step a frame between the two. Triggers are dispatched by hand, so colliders need not
 * really meet.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Game.Game;
using Game.Platformer.Input;
using Tests.Shared;

namespace Game.Tests.Flow;

public sealed class CheckpointAndMenuTests
{
    /// <summary>
    /// A place that none of the checkpoints uses, so a player still standing here has plainly not
    /// been moved.
    /// </summary>
    private static readonly Vector3 Authored = new(1, 2, 3);

    /// <summary>
    /// Writes the preferences first, because the manager acts on them as soon as its entity is
    /// switched on. A null leaves the key unset, which is a different case from a stored 0.
    /// </summary>
    private static (CheckPointManager Manager, Entity Player) Checkpoints(TestGame g, int? start, int? saved)
    {
        if (start is { } s) g.Runtime.Preferences!.SetInt("start_checkpoint", s);
        if (saved is { } v) g.Runtime.Preferences!.SetInt("saved_checkpoint", v);
        var player = g.Spawn("Player");
        player.Transform.LocalPosition = Authored;

        // Authored fields are in place before the creation hook, as a scene load sets them.
        var host = new Entity("Checkpoints");
        host.SetActive(false);
        var manager = host.AddComponent<CheckPointManager>();
        manager.Player = player;
        // Here the manager comes alive: it reads the stored values and may move the player, so
        // callers can check the result without running a frame.
        host.SetActive(true);
        return (manager, player);
    }

    /// <summary>
    /// With a start from a checkpoint, the enemies passed on the way stay dead: up to 4 for saved
    /// 0, up to 9 for saved 1, up to 13 for saved 2. The rows test both sides of these limits.
    /// Without a start flag, or with a saved number outside the table such as 7 or -1, even enemy 1
    /// lives.
    /// </summary>
    [Theory]
    // start, saved, enemy, lives
    [InlineData(1, 1, 9, false)]
    [InlineData(1, 1, 1, false)]
    [InlineData(1, 1, 10, true)]
    [InlineData(1, 0, 4, false)]
    [InlineData(1, 0, 5, true)]
    [InlineData(1, 2, 13, false)]
    [InlineData(1, 2, 14, true)]
    [InlineData(null, 2, 1, true)]
    [InlineData(0, 2, 1, true)]
    [InlineData(1, 7, 1, true)]
    [InlineData(1, -1, 1, true)]
    public void EnemyStatus_FollowsTheSavedCheckpointsTable(int? start, int? saved, int enemy, bool lives)
    {
        using var g = new TestGame();
        var (manager, _) = Checkpoints(g, start, saved);
        Assert.Same(manager, CheckPointManager.Instance);
        Assert.Equal(lives, manager.checkEnemyStatus(enemy));
    }

    /// <summary>
    /// One row for each valid saved number; x changes while y and z are the same for all three.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -3974f)]
    [InlineData(1, 1, -4433f)]
    [InlineData(1, 2, -4895f)]
    public void StartAtCheckpoint_PlacesThePlayer(int start, int saved, float x)
    {
        using var g = new TestGame();
        var (_, player) = Checkpoints(g, start, saved);
        Assert.Equal(new Vector3(x, -1096, 8), player.Transform.LocalPosition);
    }

    /// <summary>
    /// Two kinds of case: no start asked for (null or 0), which is normal and silent, and a start
    /// that cannot be met, by a saved number of 3 or -1 or a start flag of 7, which is worth a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(1, -1)]
    [InlineData(7, 1)]
    public void WithoutAValidCheckpoint_ThePlayerKeepsItsAuthoredPlace(int? start, int saved)
    {
        using var g = new TestGame();
        var (manager, player) = Checkpoints(g, start, saved);
        Assert.Equal(Authored, player.Transform.LocalPosition);
        var bad = start is not (null or 0);
        // Exactly one warning for a bad value and none for a normal start, so an ordinary new game
        // does not fill the log.
        Assert.Equal(bad ? 1 : 0, g.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("checkpoint", StringComparison.Ordinal)));
        // The start flag reads 0 afterwards, even where it was 7, so the bad request is not met
        // again at the next start. A key that was never set reads 0 as well.
        Assert.Equal(0, g.Runtime.Preferences!.GetInt("start_checkpoint"));

        // A refused start must not stop the manager from saving later checkpoints.
        manager.saveCheckPoint(2);
        Assert.Equal(2, g.Runtime.Preferences!.GetInt("saved_checkpoint"));
    }

    [Fact]
    public void CutSceneSeen_LeavesAtOnce_AndTheDisableHookThenDoesNothing()
    {
        using var f = new FlowGame();
        var g = f.G;
        // Marks the cut-scene as seen before the component exists, so its first frame already
        // finds the flag.
        GlobalValues.cutScene = 1;
        g.Load("Launch");
        var cut = g.Spawn("Cut-scene").AddComponent<LoadMainMenu>();
        g.Frame();
        Assert.Contains(g.Log.Entries, e => e.Level == LogLevel.Log && e.Message == "1");
        // The load has been asked for but not carried out; that happens in the next frame, which
        // leaves a gap in which the disable hook can run.
        Assert.True(g.Runtime.Scenes.HasPendingLoad);

        // Switching off is also how a cut-scene ends. With the load already under way it must not
        // change anything, and the next frame still arrives at scene 1.
        cut.Entity.SetActive(false);
        Assert.Equal(1, GlobalValues.cutScene);
        g.Frame();
        Assert.Equal(1, f.ActiveIndex);
    }

    [Fact]
    public void CutSceneEnding_LoadsTheMenu_AndMarksItSeen()
    {
        using var f = new FlowGame();
        var g = f.G;
        g.Load("Launch");
        var cut = g.Spawn("Cut-scene").AddComponent<LoadMainMenu>();
        g.Frame(3);
        // With the flag unset the cut-scene keeps running: three frames on, the launch scene is
        // still active.
        Assert.Equal(0, f.ActiveIndex);

        cut.Entity.SetActive(false);
        // The flag is set within the call that switches the entity off, while the menu becomes
        // active a frame later.
        Assert.Equal(1, GlobalValues.cutScene);
        g.Frame();
        Assert.Equal(1, f.ActiveIndex);
    }

    [Fact]
    public void CutSceneDestroyedBeforeItEnds_IsNotMarkedSeen()
    {
        using var f = new FlowGame();
        var g = f.G;
        g.Load("Launch");
        var cut = g.Spawn("Cut-scene").AddComponent<LoadMainMenu>();
        g.Frame();
        // Destroying must be told apart from switching off: a cut-scene torn down midway was not
        // watched to its end, so the flag stays 0 and no load is requested.
        Entity.Destroy(cut.Entity);
        g.Frame();
        Assert.Equal(0, GlobalValues.cutScene);
        Assert.False(g.Runtime.Scenes.HasPendingLoad);
    }

    [Fact]
    public void StoreLinks_OpenTheAddressesOfTheSettings_AndSettingsShowsItsPopUp()
    {
        using var g = new TestGame();
        // Installed before the menu is used, so that the clicks find these addresses.
        PlatformServices.Install(g.Runtime, new PlatformOptions
        {
            Settings = PlatformSettings.Parse("""{"rateUsUrl": "https://games.test/emberpath", "moreGamesUrl": "http://games.test/more"}"""),
        });
        var popUp = g.Spawn("Settings");
        popUp.SetActive(false);
        var menu = g.Spawn("Menu").AddComponent<MainMenuManager>();
        menu.SettingPopUp = popUp;
        var settings = PlatformServices.Of(g.Runtime).Settings;

        menu.onRateUsClick();
        // No browser starts here: the link service notes the address it accepted, and that note is
        // compared.
        Assert.Equal(settings.RateUsUrl, ExternalLinks.Of(g.Runtime).LastOpened);
        menu.onMoreGameClick();
        Assert.Equal(settings.MoreGamesUrl, ExternalLinks.Of(g.Runtime).LastOpened);
        menu.SettingButton();
        Assert.True(popUp.ActiveSelf);
    }

    [Fact]
    public void ExternalLinks_ReachTheSystemOpenerOnlyAsWebAddresses_AndAFailingOpenerIsAWarning()
    {
        using var g = new TestGame();
        var links = ExternalLinks.Of(g.Runtime);
        Assert.Null(links.Opener); // a test, like a headless run, only records
        var handed = new List<Uri>();
        links.Opener = handed.Add;
        // The address is handed on as a parsed `Uri`: the space becomes %20, and the `$(reboot)`
        // part stays plain text within the query. The script address is refused before it gets to
        // the opener, so `handed` holds one entry.
        Assert.True(links.Open("https://games.test/a b?x=1&y=$(reboot)"));
        Assert.False(links.Open("javascript:alert(1)"));
        Assert.Equal("https://games.test/a%20b?x=1&y=$(reboot)", Assert.Single(handed).AbsoluteUri);

        // Stands for a system with no browser. The exception must not escape from `Open`; it
        // becomes a false result and a warning that names the address.
        links.Opener = _ => throw new System.ComponentModel.Win32Exception(2, "no browser");
        Assert.False(links.Open("http://games.test/"));
        Assert.True(g.Log.Contains("could not open http://games.test/", LogLevel.Warning));
    }

    [Fact]
    public void StoreLinkButtons_AreHidden_WhileTheSettingsGiveThemNoWebAddress()
    {
        using var g = new TestGame();
        PlatformServices.Install(g.Runtime, new PlatformOptions
        {
            Settings = PlatformSettings.Parse("""{"rateUsUrl": "", "moreGamesUrl": "https://games.test/more"}"""),
        });
        g.Load("MainMenu");
        g.Frame();
        // An empty address hides its own button and no other: More has a web address and stays,
        // and Play needs none.
        Assert.False(Entity.Find("Menu")!.Transform.Find("Rate")!.Entity.ActiveSelf);
        Assert.True(Entity.Find("Menu/More")!.ActiveSelf);
        Assert.True(Entity.Find("Menu/Play")!.ActiveSelf);
    }

    /// <summary>
    /// Three ways to fail: nothing at all, a well-formed address of another scheme, and text that
    /// is no address.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    public void ExternalLinks_RefuseWhatIsNotAWebAddress(string url)
    {
        using var g = new TestGame();
        var links = ExternalLinks.Of(g.Runtime);
        Assert.False(links.Open(url));
        // A refused address is not recorded either, so `LastOpened` tells what was accepted, not
        // what was tried.
        Assert.Null(links.LastOpened);
        Assert.True(g.Log.Contains("External link not opened", LogLevel.Warning));
    }

    [Fact]
    public void Tree_FallsOnThePlayersTouch_AndSettlesAtItsEndVolume()
    {
        using var g = new TestGame();
        var player = g.Spawn("Player");
        player.Tag = "Player";
        var controller = player.AddComponent<PlayerController>();
        var playerCollider = player.AddComponent<BoxCollider>();
        var canvas = g.Spawn("Canvas");
        var treeEntity = g.Spawn("Tree body");
        treeEntity.Tag = "Tree";
        var body = treeEntity.AddComponent<Rigidbody>();
        // Kinematic keeps the tree standing against gravity until the start volume lets it go.
        body.IsKinematic = true;
        var treeCollider = treeEntity.AddComponent<BoxCollider>();

        // Both volumes share the same tree, canvas and player; their tag decides the part they
        // play. "Tree" marks the one that starts the fall, and the other one ends it.
        TreeTrigger Volume(string name, string tag)
        {
            var e = g.Spawn(name);
            e.Tag = tag;
            var t = e.AddComponent<TreeTrigger>();
            t.tree = body;
            t.canvas = canvas;
            t.player = player;
            return t;
        }

        var start = Volume("Tree start", "Tree");
        var end = Volume("Tree end", "Untagged");
        g.Frame();

        // The player's collider sets off the start volume. From here to the end volume the player
        // cannot steer and the canvas is hidden.
        g.Runtime.DispatchTrigger(start.Entity, TriggerPhase.Enter, playerCollider);
        Assert.True(g.Log.Contains("Tree start Case"));
        Assert.False(body.IsKinematic);
        Assert.False(controller.Enabled);
        Assert.False(canvas.ActiveSelf);
        g.Frame();
        // The start volume is gone after the next frame, so a second touch cannot start the fall
        // again.
        Assert.False(start.Entity.IsAlive());

        // This time it is the tree's own collider that enters. The body is held still again, and
        // canvas and control come back.
        g.Runtime.DispatchTrigger(end.Entity, TriggerPhase.Enter, treeCollider);
        Assert.True(g.Log.Contains("Tree end case"));
        Assert.True(body.IsKinematic);
        Assert.True(canvas.ActiveSelf);
        Assert.True(controller.Enabled);
    }

    [Fact]
    public void Tutorial_ShowsItsHintOnThePlayersHintCanvas()
    {
        using var g = new TestGame();
        var player = g.Spawn("Player");
        player.Tag = "Player";
        Entity hint = null!;
        // After the loop `hint` is the last child made, the fifth (index 4), which is where the
        // tutorial looks for its canvas.
        for (var i = 0; i < 5; i++)
        {
            var child = g.Spawn("Child " + i);
            child.Transform.SetParent(player.Transform, false);
            hint = child;
        }

        hint.SetActive(false);
        var line = g.Spawn("Line");
        line.Transform.SetParent(hint.Transform, false);
        var text = line.AddComponent<Engine.UI.Text>();
        var playerCollider = player.AddComponent<BoxCollider>();
        var tutorial = g.Spawn("Tutorial").AddComponent<TutorialTrigger>();
        tutorial.Help_Text = "Hold jump to jump higher";
        // The tutorial looks up its canvas by itself, and has it after this frame although the
        // hint is inactive.
        g.Frame();
        Assert.Same(hint, tutorial.canvas);

        // A collider that is not the player's must leave the hint hidden; the same call with the
        // player's then shows it and fills in the text.
        g.Runtime.DispatchTrigger(tutorial.Entity, TriggerPhase.Enter, tutorial.Entity.AddComponent<BoxCollider>());
        Assert.False(hint.ActiveSelf);
        g.Runtime.DispatchTrigger(tutorial.Entity, TriggerPhase.Enter, playerCollider);
        Assert.True(hint.ActiveSelf);
        Assert.Equal("Hold jump to jump higher", text.Value);

        // A canvas the level names wins over the player's fifth child (which may be a body part).
        var named = g.Spawn("Hints");
        var other = g.Spawn("Other Tutorial").AddComponent<TutorialTrigger>();
        // Set before the first frame, so the search finds the field already taken and leaves it
        // alone.
        other.canvas = named;
        g.Frame();
        Assert.Same(named, other.canvas);
    }
}
