/*
 * Checks how scene files become live entities and how loading them fails. Each test writes scene,
 * prefab and asset files into a ContentFolder, starts a game on it and loads a scene by path or by
 * build-list name. A direct LoadNow throws a ContentException that names the file, line, JSON path
 * and cause, while a load asked for through SceneManager during play is logged instead. Two tests
 * also check that a failed load leaves the earlier scene in place. One large valid scene then
 * covers field values, references, prefabs and overrides together.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Content;

public sealed class SceneLoadingTests
{
    public static TheoryData<string, string, int, string, string> Malformed => new()
    {
        // name, file text, expected line, expected JSON path, expected words
        { "truncated", "{\"format\":1,\n\"entities\":[{\"name\":\"A\"", 2, "$", "malformed JSON" },
        { "unknown component", "{\"format\":1,\"entities\":[\n{\"name\":\"A\",\"components\":[{\"type\":\"Nope\"}]}]}", 2, "$.entities[0].components[0].type", "unknown component type \"Nope\"" },
        { "unknown field", "{\"format\":1,\"entities\":[{\"name\":\"A\",\"components\":[\n{\"type\":\"Probe\",\n\"Sped\":2}]}]}", 3, "$.entities[0].components[0].Sped", "Probe has no authored field \"Sped\"" },
        { "wrong value type", "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"Probe\",\"Speed\":\"fast\"}]}]}", 1, "$.entities[0].components[0].Speed", "expected a number; found the text \"fast\"" },
        { "not a whole number", "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"Probe\",\"Count\":1.5}]}]}", 1, "$.entities[0].components[0].Count", "expected a whole number" },
        { "bad enum name", "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"Probe\",\"Mode\":\"Fly\"}]}]}", 1, "$.entities[0].components[0].Mode", "\"Fly\" is not a ProbeMode; expected one of: Walk, Run" },
        { "short vector", "{\"format\":1,\"entities\":[{\"position\":[1,2]}]}", 1, "$.entities[0].position", "an array of 3 numbers" },
        { "unresolved reference", "{\"format\":1,\"entities\":[{\"name\":\"A\",\"components\":[{\"type\":\"Probe\",\n\"Target\":\"Nowhere/Else\"}]}]}", 2, "$.entities[0].components[0].Target", "no entity at the path \"Nowhere/Else\"" },
        { "reference to a missing component", "{\"format\":1,\"entities\":[{\"name\":\"A\",\"components\":[{\"type\":\"Probe\",\"Buddy\":\"B\"}]},{\"name\":\"B\"}]}", 1, "$.entities[0].components[0].Buddy", "the entity \"B\" has no Probe" },
        { "missing prefab", "{\"format\":1,\"entities\":[\n\n{\"prefab\":\"prefabs/none\"}]}", 3, "$.entities[0].prefab", "the prefab \"prefabs/none\" does not exist" },
        { "self-including prefab", "{\"format\":1,\"entities\":[{\"prefab\":\"prefabs/loop\"}]}", 1, "$.entity.children[0].prefab", "includes itself (prefabs/loop -> prefabs/loop)" },
        { "missing asset", "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"Probe\",\"Notes\":\"notes/missing.txt\"}]}]}", 1, "$.entities[0].components[0].Notes", "the TextAsset asset \"notes/missing.txt\" does not exist" },
        { "asset outside the content folder", "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"Probe\",\"Notes\":\"../../etc/passwd\"}]}]}", 1, "$.entities[0].components[0].Notes", "must stay inside the content folder" },
        { "newer format", "{\"format\":99,\"entities\":[]}", 1, "$.format", "format 99 is newer than this build understands" },
        { "missing format", "{\"entities\":[]}", 1, "$", "expected \"format\"" },
        { "unknown entity key", "{\"format\":1,\"entities\":[{\"nmae\":\"A\"}]}", 1, "$.entities[0].nmae", "unknown key \"nmae\" in a entity" },
        { "undefined tag", "{\"format\":1,\"entities\":[{\"tag\":\"Hero\"}]}", 1, "$.entities[0].tag", "the tag \"Hero\" is not defined" },
        { "duplicate key", "{\"format\":1,\"entities\":[{\"name\":\"A\",\"name\":\"B\"}]}", 1, "$.entities[0].name", "appears twice" },
        { "duplicate key in a wide object", WideProbe(40, duplicateAt: 30), 1, "$.entities[0].components[0].f5", "the key \"f5\" appears twice" },
        { "invalid UTF-8", "{\"format\":1,\"entities\":[\n{\"name\":\"caf\u00e9\"}]}", 2, "$", "not valid UTF-8" },
        { "NUL in a prefab path", "{\"format\":1,\"entities\":[{\"prefab\":\"prefabs/a\\u0000b\"}]}", 1, "$.entities[0].prefab", "the prefab path \"prefabs/a\\u0000b\" contains a control character" },
        { "NUL in an asset path", "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"Probe\",\"Notes\":\"notes/\\u0000.txt\"}]}]}", 1, "$.entities[0].components[0].Notes", "contains a control character" },
        { "position beyond the float range", "{\"format\":1,\"entities\":[{\"position\":[1e39,0,0]}]}", 1, "$.entities[0].position[0]", "the number 1e39 is too large" },
        { "scale beyond the double range", "{\"format\":1,\"entities\":[{\"scale\":1e999}]}", 1, "$.entities[0].scale", "the number 1e999 is too large" },
        { "box of size 0", "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"BoxCollider\",\"Size\":[1,0,1]}]}]}", 1, "$.entities[0].components[0].Size", "BoxCollider.Size must be greater than 0" },
        { "negative radius", "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"SphereCollider\",\"Radius\":-1}]}]}", 1, "$.entities[0].components[0].Radius", "SphereCollider.Radius must be greater than 0" },
    };

    // A Probe with many made-up fields on one line; the key at duplicateAt repeats an earlier one.
    private static string WideProbe(int fields, int duplicateAt)
    {
        // With 40 fields and duplicateAt 30 the keys run from f0 to f39, but position 30 yields f5
        // again, so f5 is the key reported. A repeat needs more than 5 fields and a duplicateAt
        // below that count and other than 5. As the keys are made up, the row also requires the
        // repeat to be reported ahead of an unknown field.
        var keys = Enumerable.Range(0, fields).Select(i => $"\"f{(i == duplicateAt ? 5 : i)}\":0");
        return "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"Probe\"," + string.Join(",", keys) + "}]}]}";
    }

    /// <summary>
    /// The name is more than a label: "invalid UTF-8" and "self-including prefab" are compared
    /// below, so renaming either row changes what its case does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedScene_GivesOneErrorNamingFileLinePathAndExpectation(string name, string text, int line, string jsonPath, string words)
    {
        using var folder = new ContentFolder();
        // Written for every row, though only the self-including one refers to it. Its child names
        // the prefab itself, so expanding it without a check would never end.
        folder.Write("prefabs/loop.json", """{"format":1,"entity":{"name":"Loop","children":[{"prefab":"prefabs/loop"}]}}""");
        var file = folder.Write("scenes/broken.json", text);

        // One byte per character, so "é" is a lone byte that is not UTF-8.
        if (name == "invalid UTF-8") File.WriteAllBytes(file, System.Text.Encoding.Latin1.GetBytes(text));
        using var g = folder.Game();
        // A healthy scene goes in first, so the checks at the end can tell whether the failed load
        // disturbed it.
        g.Load("Start");

        var e = Assert.Throws<ContentException>(() => g.Runtime.Scenes.LoadNow(file));
        // A prefab that includes itself is at fault in its own child entry, so the error names the
        // prefab file and not the scene that pulled it in.
        var expectedFile = name == "self-including prefab" ? "content/prefabs/loop.json" : "content/scenes/broken.json";
        Assert.StartsWith($"{expectedFile}:{line}:", e.Message);
        // The colon matters here too, as a row expecting "$" must fail if the message gives a
        // longer path such as "$.format".
        Assert.Contains($"at {jsonPath}:", e.Message);
        Assert.Contains(words, e.Message);

        // Nothing of the broken file stayed behind; the old scene is still there.
        Assert.Equal("Start", g.Runtime.Scenes.ActiveName);
        Assert.NotNull(Entity.Find("Marker"));
        // Start has a single root, so an entity left over from the broken file would show up as a
        // second one.
        Assert.Single(g.Runtime.Roots);
    }

    /// <summary>
    /// The real location decides, not the text of the path. "outside/secret.txt" and
    /// "notes/../outside/secret.txt" both stay in the folder by name, yet the linked directory
    /// leads out of it. Links as such are allowed: alias.txt points to a neighbour inside and has
    /// to load.
    /// </summary>
    [Theory]
    [InlineData("notes/alias.txt", true)] // a link to a file inside
    [InlineData("notes/out.txt", false)] // a link to a file outside
    [InlineData("outside/secret.txt", false)] // a file under a linked folder outside
    [InlineData("notes/../outside/secret.txt", false)]
    public void AssetPaths_MustStayInsideTheContentFolder_OnceLinksAreFollowed(string notes, bool loads)
    {
        using var folder = new ContentFolder();
        // A second folder supplies real targets that lie beyond the first one's root.
        using var elsewhere = new ContentFolder();
        var secret = elsewhere.Write("secret.txt", "outside");
        folder.Write("notes/real.txt", "inside");
        // A relative target is resolved from the link's own directory, so this one leads to
        // notes/real.txt.
        File.CreateSymbolicLink(Path.Combine(folder.Root, "notes", "alias.txt"), "real.txt");
        File.CreateSymbolicLink(Path.Combine(folder.Root, "notes", "out.txt"), secret);
        Directory.CreateSymbolicLink(Path.Combine(folder.Root, "outside"), elsewhere.Root);
        // With two dollar signs only doubled braces are filled in, so the single ones stay plain
        // JSON.
        var file = folder.Write("scenes/linked.json", $$"""{"format":1,"entities":[{"components":[{"type":"Probe","Notes":"{{notes}}"}]}]}""");
        using var g = folder.Game();

        if (loads)
        {
            g.Runtime.Scenes.LoadNow(file);
            // Reading "inside" shows that the link was followed to real.txt.
            Assert.Equal("inside", Assert.Single(g.Runtime.Roots).GetComponent<Probe>()!.Notes!.Text);
        }
        else
        {
            var e = Assert.Throws<ContentException>(() => g.Runtime.Scenes.LoadNow(file));
            // The JSON path ties the refusal to the Notes field, so some other load error cannot
            // satisfy the test.
            Assert.Contains("at $.entities[0].components[0].Notes: the asset path", e.Message);
            Assert.Contains("must stay inside the content folder", e.Message);
        }
    }

    /// <summary>
    /// Scenes found by name through the build list keep to the same boundary as asset paths. The
    /// link sits where the scene file belongs, but its target is in the other folder, so LoadNow
    /// must throw.
    /// </summary>
    [Fact]
    public void ABuildListSceneLinkedFromOutside_IsRefused()
    {
        using var folder = new ContentFolder();
        using var elsewhere = new ContentFolder();
        folder.Write("scenes/build.json", """{"scenes":["Start","Away"]}""");
        File.CreateSymbolicLink(Path.Combine(folder.Root, "scenes", "Away.json"), Path.Combine(elsewhere.Root, "scenes", "Start.json"));
        using var g = folder.Game();
        var e = Assert.Throws<ContentException>(() => g.Runtime.Scenes.LoadNow("Away"));
        Assert.Contains("\"Away\" in the build list: its file must stay inside the content folder", e.Message);
    }

    [Fact]
    public void BrokenSceneLoadedDuringPlay_IsLogged_AndTheCurrentSceneKeepsRunning()
    {
        using var folder = new ContentFolder();
        var file = folder.Write("scenes/bad.json", "{\"format\":1,\"entities\":[{\"components\":[{\"type\":\"Nope\"}]}]}");
        using var g = folder.Game();
        // The expected error is declared before any frame can log it.
        g.ExpectError("unknown component type \"Nope\"");
        g.Load("Start");
        SceneManager.LoadScene(file);
        // Running frames after the request shows that the game goes on past the failed load.
        g.Frame(2);
        Assert.Equal("Start", SceneManager.ActiveSceneName);
        Assert.NotNull(Entity.Find("Marker"));
        Assert.Contains(g.Log.Entries, x => x.Level == LogLevel.Error && x.Message.StartsWith("Scene load failed: content/scenes/bad.json:1:", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_SetsEveryKindOfField_AndResolvesReferencesAndPrefabs()
    {
        using var folder = new ContentFolder();
        folder.Write("notes/hello.txt", "hi there");
        // References inside a prefab are paths from its own root, so "Lid" means Crate's child
        // even when the instance is called Box.
        folder.Write("prefabs/crate.json", """
            {"format":1,"entity":{"name":"Crate","tag":"Pushable","components":[{"type":"Probe","Target":"Lid","Label":"crate"}],
              "children":[{"name":"Lid","position":[0,1,0],"components":[{"type":"Probe","Speed":1,"Target":""}]}]}}
            """);
        folder.Write("prefabs/dust.json", """{"format":1,"entity":{"name":"Dust","active":false}}""");
        // The "Lid" key under overrides is a path within the prefab, while the Buddy value in that
        // override is a path in the scene.
        var file = folder.Write("scenes/full.json", """
            {"format":1,"entities":[
              {"name":"World","layer":"Character","rotation":[0,90,0],"components":[{"type":"Probe",
                "Speed":2.5,"Count":-3,"Label":"x","Flag":true,"Offset":[1,2,3],"Turn":[0,90,0],"Tint":"#FF000080","Mode":"Run",
                "Target":"World/Door","Buddy":"World/Door","Template":{"prefab":"prefabs/dust"},"Notes":"notes/hello.txt",
                "Points":[{"At":"Box","Wait":0.5}],"Weights":[1,2],"_secret":42}],
               "children":[{"name":"Door","active":false,"components":[{"type":"Probe","enabled":false}]}]},
              {"name":"Box","prefab":"prefabs/crate","position":[5,0,0],
               "overrides":{"Lid":{"position":[0,2,0],"components":{"Probe":{"Speed":9,"Buddy":"World"}}}},
               "children":[{"name":"Extra"}]}
            ]}
            """);
        using var g = folder.Game();
        g.Runtime.Scenes.LoadNow(file);

        var world = Assert.Single(g.Runtime.Roots, r => r.Name == "World");
        var p = world.GetComponent<Probe>()!;
        // The 42 was authored under the key "_secret" and is read back through Secret.
        Assert.Equal((2.5f, -3, "x", true, ProbeMode.Run, 42), (p.Speed, p.Count, p.Label, p.Flag, p.Mode, p.Secret));
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        // The digits are red, green, blue and alpha in that order. Hex 80 is 128, so alpha is
        // 128/255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        // The file gives the layer by name and the entity holds its number, which is 8 for
        // "Character".
        Assert.Equal(8, world.Layer);
        Assert.Equal(90f, world.Transform.EulerAngles.Y, 3);
        // Door is inactive and Entity.Find skips inactive entities, so the test goes through the
        // parent's transform. The references to it in the file have to resolve all the same.
        var door = world.Transform.Find("Door")!.Entity;
        Assert.Same(door, p.Target);
        Assert.Same(door.GetComponent<Probe>(), p.Buddy);
        Assert.False(door.ActiveSelf);
        Assert.False(door.GetComponent<Probe>()!.Enabled);
        Assert.Equal("hi there", p.Notes!.Text);
        Assert.Equal([1f, 2f], p.Weights);
        var box = Assert.Single(g.Runtime.Roots, r => r.Name == "Box");
        // Box comes after World in the file, so this reference can only be resolved once later
        // entities exist as well.
        Assert.Same(box.Transform, p.Points[0].At);
        Assert.Equal(0.5f, p.Points[0].Wait);

        // The template is a detached prefab: never live, so its hooks never run.
        Assert.NotNull(p.Template);
        Assert.Null(p.Template!.Runtime);

        // Prefab: its own references resolve inside it; the instance's overrides in the scene.
        Assert.Equal("Pushable", box.Tag);
        Assert.Equal(new Vector3(5, 0, 0), box.Transform.Position);
        var lid = box.Transform.Find("Lid")!.Entity;
        Assert.Same(lid, box.GetComponent<Probe>()!.Target);
        var lidProbe = lid.GetComponent<Probe>()!;
        // The override replaces the prefab's Speed of 1. Target, which it does not name, keeps the
        // prefab's value, as the next check shows.
        Assert.Equal(9f, lidProbe.Speed);
        Assert.Same(box, lidProbe.Target); // "" is the prefab root
        Assert.Same(world.GetComponent<Probe>(), lidProbe.Buddy);
        // Box at (5,0,0) plus the overridden local position (0,2,0). The prefab's own (0,1,0)
        // would have given a y of 1.
        Assert.Equal(new Vector3(5, 2, 0), lid.Transform.Position);
        // Children listed on the instance are added to those of the prefab, so Extra stands beside
        // Lid.
        Assert.NotNull(box.Transform.Find("Extra"));
    }

}
