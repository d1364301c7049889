using Quarrow.Desktop;
using Quarrow.Platform;
using Quarrow.Scenes;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

/// <summary>The gallery works headless too: its button, list and field answer the pointer.</summary>
public sealed class ShowcaseSceneTests
{
    static HeadlessHost Showcase(SilentAudio? audio = null) =>
        new HeadlessHost(new EngineServices { Random = new PcgRandom(1), Audio = audio ?? new SilentAudio() }, GameScenes.RegisterAll).LoadScene(GameScenes.Showcase);

    static System.Numerics.Vector2 Centre(HeadlessHost host, string name) =>
        host.FindObject(name).GetComponent<RectTransform>()!.GetScreenRect().Center;

    [Fact]
    public void Clicking_the_button_changes_the_label_and_ticks_each_time()
    {
        var audio = new SilentAudio();
        var host = Showcase(audio);
        Assert.Equal(1, audio.PlayCount);
        var label = host.FindObject("ClickLabel").GetComponent<Label>()!;
        Assert.Equal("Not pressed yet", label.Text);
        host.TapScreen(Centre(host, "Button"));
        Assert.Equal("Pressed once", label.Text);
        host.TapScreen(Centre(host, "Button"));
        Assert.Equal("Pressed 2 times", label.Text);
        Assert.Equal(3, audio.PlayCount);
    }

    [Fact]
    public void Dragging_the_list_settles_with_an_element_in_the_middle()
    {
        var host = Showcase();
        var list = host.Find<ScrollView>();
        var start = Centre(host, "List");
        host.PressScreen(start);
        host.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            host.MoveScreen(start - new System.Numerics.Vector2(0, 17 * i));
            host.RunFrame();
        }
        host.Release();
        host.RunFrame();
        Assert.True(list.IsSettling);
        host.RunUntil(() => !list.IsSettling, maxSeconds: 5);
        Assert.True(list.ScrollPosition > 0);
        int centred = list.CenteredIndex;
        Assert.Equal(list.OffsetFor(centred), list.ScrollPosition, 0.5f);
    }

    [Fact]
    public void The_text_field_takes_typed_letters_of_both_alphabets()
    {
        var host = Showcase();
        var field = host.Find<TextField>();
        host.TapScreen(Centre(host, "NameField"));
        Assert.True(field.IsFocused);
        foreach (var c in "Ёж ok") host.Input.AddCodePoint(c);
        host.RunFrame();
        Assert.Equal("Ёж ok", field.Text);
    }

    [Fact]
    public void Every_text_of_the_gallery_has_glyphs_in_the_shipped_font()
    {
        var host = Showcase();
        var missing = new List<string>();
        foreach (var go in host.Engine.Objects.All)
        {
            string text = go.GetComponent<Label>()?.Text ?? go.GetComponent<TextField>()?.Placeholder ?? "";
            foreach (var rune in text.EnumerateRunes())
                if (!TextRenderer.HasGlyph(rune.Value)) missing.Add($"{go.Name}: U+{rune.Value:X4}");
        }
        Assert.Empty(missing);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "NotoSans-Regular.ttf")), "The font is not copied next to the game.");
    }
}
