/*
 * Checks how a text field gains and loses the keyboard, edits its text and shows it. Screen sets
 * up a field and a button, and input goes in through InputState, taking effect when the host is
 * stepped. Text holds what was entered, while Caption is what is drawn, so it may instead show the
 * hint, a caret or a shortened text.
 */
using System.Numerics;
using Pelmora.Engine.Input;
using Pelmora.Engine.UI;

namespace Pelmora.Engine.Tests;

public class UITextFieldTests
{
    /// <summary>
    /// The field is centred at y 260 and the button at y 460, so a tap on one cannot land on the
    /// other.
    /// </summary>
    private static (UITextField Field, UIButton Other) Screen()
    {
        UIRoot root = UIRoot.Main;
        UITextField field = UITextField.Create(root.Views, "field", "type here", new Vector2(400f, 50f));
        field.AnchoredPosition = new Vector2(0f, -100f);
        UIButton other = UIButton.Create(root.Views, "other", "OK", new Vector2(100f, 50f));
        other.AnchoredPosition = new Vector2(0f, 100f);
        return (field, other);
    }

    /// <summary>
    /// Press and release are stepped separately, because both made within one frame would leave the
    /// button up again before the host looked.
    /// </summary>
    private static void Tap(EngineFixture fx, UIElement element)
    {
        InputState.SetMousePosition(element.GetScreenRect().Center);
        InputState.SetMouseButton(0, true);
        fx.Host.Step();
        InputState.SetMouseButton(0, false);
        fx.Host.Step();
    }

    [Fact]
    public void A_tap_gives_the_field_the_keyboard_and_a_tap_elsewhere_takes_it_away()
    {
        using var fx = new EngineFixture();
        (UITextField field, UIButton other) = Screen();
        Assert.Equal("type here", field.Caption.Text);

        Tap(fx, field);
        Assert.True(field.IsFocused);
        Assert.Equal("|", field.Caption.Text);
        // The string contains the control character U+0001 between "b" and "c"; it is dropped, so
        // three letters remain.
        foreach (char c in "ab\u0001c")
        {
            InputState.AddCharacter(c);
        }
        fx.Host.Step();
        Assert.Equal("abc", field.Text);

        Tap(fx, other);
        Assert.False(field.IsFocused);
        // With no field focused, this character goes nowhere and must not turn up in the text.
        InputState.AddCharacter('x');
        fx.Host.Step();
        Assert.Equal("abc", field.Text);
        Assert.Equal("abc", field.Caption.Text);
    }

    [Fact]
    public void Paste_backspace_and_enter_edit_and_submit_the_text_within_its_length()
    {
        using var fx = new EngineFixture();
        (UITextField field, _) = Screen();
        field.MaxLength = 12;
        var submitted = new List<string>();
        field.OnSubmit += submitted.Add;
        field.Focus();

        InputState.SetPastedText("/tmp/a b\r\n.png and more");
        fx.Host.Step();
        // The carriage return and line feed each become a space, and the result is cut at 12
        // characters: 8 for "/tmp/a b", 2 spaces and ".p".
        Assert.Equal("/tmp/a b  .p", field.Text);

        InputState.SetKey(KeyCode.Backspace, true);
        fx.Host.Step();
        InputState.SetKey(KeyCode.Backspace, false);
        InputState.SetKey(KeyCode.Enter, true);
        fx.Host.Step();
        InputState.SetKey(KeyCode.Enter, false);
        fx.Host.Step();
        // Backspace removed the final "p" before Enter, and the step after the release adds no
        // second submission.
        Assert.Equal(new[] { "/tmp/a b  ." }, submitted);

        // Typing with Control held is a shortcut, not text; a field that is hidden loses the keyboard.
        InputState.SetKey(KeyCode.LeftControl, true);
        InputState.AddCharacter('v');
        fx.Host.Step();
        InputState.SetKey(KeyCode.LeftControl, false);
        Assert.Equal("/tmp/a b  .", field.Text);
        field.Visible = false;
        fx.Host.Step();
        Assert.Null(UITextField.Focused);
    }

    [Fact]
    public void A_long_text_shows_its_end_and_tags_stay_literal()
    {
        using var fx = new EngineFixture();
        (UITextField field, _) = Screen();
        field.Text = "/home/someone/Pictures/" + new string('q', 80) + "/code.png";
        Assert.EndsWith("/code.png", field.Caption.Text);
        // Text too wide for the 400 unit field loses its start, which an ellipsis replaces, so the
        // end being typed stays in view.
        Assert.StartsWith("\u2026", field.Caption.Text);
        field.Text = "<#FF0000>red</color>";
        Assert.Single(field.Caption.Runs);
    }
}
