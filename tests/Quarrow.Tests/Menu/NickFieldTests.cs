/*
 * Drives the nickname field through the headless menu, feeding it code points, keys and pastes and
 * reading back the text, the counter and the time of the last refusal. Typing gives each field
 * test an empty, focused field. Letters and keys are queued and take effect in the next frame,
 * while Paste acts on the field at once. The last test needs no menu: it checks the shake as a
 * plain function of the time since a refusal.
 */
using Quarrow.Desktop.Drawing;
using Quarrow.Menu;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Tests.Menu;

/// <summary>A full nickname field says so: it shows "16/16" and shakes at a letter it turns away.</summary>
public sealed class NickFieldTests
{
    static (MenuFixture Menu, TextField Field, GameObject Counter) Typing()
    {
        var menu = new MenuFixture().PastPanels();
        var field = menu.Gs.nickNameText!;
        field.Text = "";
        // The tests type into whatever has the focus, so the tap must come before the first
        // letter.
        menu.Host.TapScreen(menu.ScreenRect(field.GameObject).Center);
        Assert.True(field.IsFocused);
        return (menu, field, menu.Host.FindObject("Nickname Counter"));
    }

    [Fact]
    public void The_counter_shows_once_the_sixteenth_letter_is_in_and_goes_when_one_is_taken_out()
    {
        var (menu, field, counter) = Typing();
        // Ten letters, a space and four letters make 15, one short of the limit.
        foreach (char c in "Aleksandra Wols") menu.Host.Input.AddCodePoint(c);
        menu.Host.RunFrame();
        Assert.Equal(15, field.Length);
        Assert.False(counter.ActiveInHierarchy);

        menu.Host.Input.AddCodePoint('k');
        menu.Host.RunFrame();
        Assert.True(counter.ActiveInHierarchy);
        Assert.Equal($"{SavedKeys.NickNameMaxLength}/{SavedKeys.NickNameMaxLength}", counter.GetComponent<Label>()!.Text);

        menu.Host.Input.AddKey(Key.Backspace);
        menu.Host.RunFrame();
        Assert.False(counter.ActiveInHierarchy);
    }

    [Fact]
    public void A_letter_or_a_paste_past_the_limit_is_turned_away_and_the_moment_is_kept()
    {
        var (menu, field, _) = Typing();
        foreach (char c in "Aleksandra Wolsk") menu.Host.Input.AddCodePoint(c);
        menu.Host.RunFrame();
        // Negative infinity stands for no refusal yet: the time since then is infinite, and Shake
        // gives 0 for that.
        Assert.Equal(double.NegativeInfinity, field.RefusedAt);

        menu.Host.RunFor(0.5f);
        double before = menu.Host.Engine.TimeSinceStart;
        menu.Host.Input.AddCodePoint('a');
        menu.Host.RunFrame();
        Assert.Equal("Aleksandra Wolsk", field.Text);
        Assert.InRange(field.RefusedAt, before, menu.Host.Engine.TimeSinceStart);
        // The saved nickname is the field's text: nothing beyond the sixteen letters.
        Assert.Equal("Aleksandra Wolsk", menu.Prefs.GetString(SavedKeys.PlayerNickName, ""));

        // A paste that only partly fits keeps what fits and still tells the player.
        field.Text = "Aleksandra";
        // Moves the clock on from the first refusal, so that a RefusedAt at or after the new
        // reading can only come from the paste.
        menu.Host.RunFor(0.5f);
        before = menu.Host.Engine.TimeSinceStart;
        // Ten letters leave room for six, so " Wolsk" goes in and "a-Nowak" is dropped; the result
        // is still true.
        Assert.True(field.Paste(" Wolska-Nowak"));
        Assert.Equal("Aleksandra Wolsk", field.Text);
        Assert.True(field.RefusedAt >= before);
    }

    [Fact]
    public void A_paste_that_fits_and_letters_below_the_limit_leave_the_field_still()
    {
        var (menu, field, _) = Typing();
        Assert.True(field.Paste("Kaja"));
        foreach (char c in " Nowak") menu.Host.Input.AddCodePoint(c);
        menu.Host.RunFrame();
        Assert.Equal("Kaja Nowak", field.Text);
        Assert.Equal(double.NegativeInfinity, field.RefusedAt);
    }

    [Theory]
    [InlineData(-0.1, false)]
    [InlineData(0.0, false)]
    [InlineData(0.02, true)]
    [InlineData(0.15, true)]
    [InlineData(0.3, false)]
    [InlineData(double.PositiveInfinity, false)]
    public void The_shake_lasts_a_moment_after_the_refusal(double since, bool moves)
    {
        Assert.Equal(moves, UiPass.Shake(since, 50) != 0);
        // The swing stays within a fifth of the size passed in: for 50, at most 10 either way.
        Assert.InRange(MathF.Abs(UiPass.Shake(since, 50)), 0, 50 * 0.2f);
    }
}
