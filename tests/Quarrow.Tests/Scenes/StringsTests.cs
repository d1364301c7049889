using Quarrow.Desktop.Text;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;
using Quarrow.Scenes;

namespace Quarrow.Tests.Scenes;

/// <summary>The one strings table: complete, drawable, and what the scenes' captions come from.</summary>
public sealed class StringsTests
{
    [Fact]
    public void Every_entry_has_a_unique_id_both_texts_and_glyphs_in_the_shipped_font()
    {
        var ids = new HashSet<string>();
        var faults = new List<string>();
        foreach (var c in Strings.All)
        {
            if (!ids.Add(c.Id)) faults.Add($"{c.Id}: id used twice");
            if (string.IsNullOrWhiteSpace(c.Russian) || string.IsNullOrWhiteSpace(c.English)) faults.Add($"{c.Id}: a text is empty");
            foreach (var rune in (c.Russian + c.English).EnumerateRunes())
                if (!TextRenderer.HasGlyph(rune.Value)) faults.Add($"{c.Id}: U+{rune.Value:X4} has no glyph");
        }
        // Every caption declared in the class is in the list the checks walk.
        foreach (var f in typeof(Strings).GetFields())
            if (f.GetValue(null) is Caption c && !Strings.All.Contains(c)) faults.Add($"{c.Id}: missing from Strings.All");
        Assert.Empty(faults);
    }

    public static TheoryData<string> SceneNames() => [GameScenes.Main, GameScenes.Level];

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_caption_of_a_scene_follows_a_change_of_language(string scene)
    {
        var host = new HeadlessHost(new EngineServices { Device = new DeviceInfo("en"), Random = new PcgRandom(5) }, GameScenes.RegisterAll);
        host.LoadScene(scene);
        var english = new HashSet<string>(Strings.All.Select(c => c.English).Where(t => Strings.All.All(o => o.Russian != t)));
        var shown = Labels(host).Where(english.Contains).ToList();
        Assert.NotEmpty(shown);

        host.Engine.Ui.SetLanguage("ru");

        // No English caption is left on screen: each one was bound, not copied in as a text.
        Assert.DoesNotContain(Labels(host), english.Contains);
        foreach (var text in shown)
            Assert.Contains(Strings.All.First(c => c.English == text).Russian, Labels(host));
    }

    static List<string> Labels(HeadlessHost host) =>
        host.Engine.Components.OfType<Label>().Select(l => l.Text).ToList();
}
