/*
 * Checks the screen rig that tests use to drive an interface by object path: finding, tapping,
 * pressing, dragging, waiting and looking for text that does not fit. Most tests start from a
 * button covered by a dialog whose callbacks write to a shared log, so the log shows which clicks
 * arrived. A step is run after building or changing objects so that they are laid out before the
 * rig acts on them. Failures must come as a ScreenRigException whose message names the object
 * concerned.
 */
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Testing;
using Empire.Engine.UI;

namespace Empire.Engine.Tests;

/// <summary>The screen rig on the real headless app: taps go through the input device and the event system.</summary>
public sealed class UIScreenRigTests : IDisposable
{
    private readonly ScreenRig _rig = ScreenRig.Create();
    private readonly List<string> _log = new();

    public void Dispose()
    {
        // UIDefaults is static and would outlive this test, so it is reset for whichever test runs
        // next in the process.
        _rig.Dispose();
        UIDefaults.Reset();
    }

    private DialogView QuitDialog()
    {
        // The button is created before the dialog, so the dialog lies over it. Several tests rely
        // on that, and on each button having a child called "Label".
        var canvas = UIBuilder.CreateCanvas("Canvas");
        UIBuilder.Button(canvas.GameObject, "Quit", "Salir", "danger", onClick: () => _log.Add("quit"));
        var dialog = UIBuilder.Dialog(canvas.GameObject, "Dialog", "Salir", "¿Seguro que quieres salir? Configuración, Mañana.");
        // Ok logs and closes the dialog, while Cancel only logs. The callback can use the dialog
        // variable because it runs on a click, long after the assignment.
        dialog.AddButton("Ok", "Sí", onClick: () => { _log.Add("ok"); dialog.Hide(); });
        dialog.AddButton("Cancel", "No", "secondary", () => _log.Add("cancel"));
        return dialog;
    }

    [Fact]
    public void Tapping_a_themed_button_clicks_it_through_the_event_system()
    {
        var dialog = QuitDialog();
        _rig.Step();

        // A path may start at any level, as here below the canvas, or be given in full as on the
        // next line. Asking a button for its text returns that of its label.
        Assert.Equal("¿Seguro que quieres salir? Configuración, Mañana.", _rig.Text("Dialog/Panel/Content/Message"));
        Assert.Equal("Sí", _rig.Text("Canvas/Dialog/Panel/Buttons/Ok"));
        Assert.Same(dialog.Buttons.GameObject.Find("Ok")!.GetComponent<Button>()!.Label, _rig.Find<Button>("Ok").Label);
        _rig.Tap("Dialog/Panel/Buttons/Ok");
        Assert.Equal(new[] { "ok" }, _log);
        Assert.False(_rig.IsVisible("Dialog"));

        // with the dialogue gone the button below it can be tapped
        _rig.Tap("Quit");
        Assert.Equal(new[] { "ok", "quit" }, _log);
    }

    [Fact]
    public void A_covered_hidden_or_unknown_object_fails_with_a_message_that_names_it()
    {
        var dialog = QuitDialog();
        _rig.Step();

        // The button is active and enabled; the tap fails only because another object lies on top
        // at its centre.
        var covered = Assert.Throws<ScreenRigException>(() => _rig.Tap("Quit"));
        Assert.Contains("Canvas/Dialog/Panel lies over it", covered.Message); // the panel sits over the centre
        // A bare name that fits several active objects is refused with a list of their paths,
        // instead of the first match being taken.
        var ambiguous = Assert.Throws<ScreenRigException>(() => _rig.Find("Label"));
        Assert.Contains("Canvas/Quit/Label, Canvas/Dialog/Panel/Buttons/Ok/Label", ambiguous.Message);
        dialog.Hide();
        // Inactive objects do not count as rivals, so the same name that was ambiguous now finds
        // the Quit button's label.
        Assert.Equal("Salir", _rig.Text("Label")); // only one of them is active now
        var hidden = Assert.Throws<ScreenRigException>(() => _rig.Tap("Cancel"));
        // The message names the ancestor that was switched off, not the button, which is itself
        // still on.
        Assert.Contains("Canvas/Dialog is switched off", hidden.Message);
        var unknown = Assert.Throws<ScreenRigException>(() => _rig.Find("Dialog/Panel/Okay"));
        Assert.Contains("Similar: Canvas/Dialog/Panel/Buttons/Ok", unknown.Message);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_disabled_button_is_not_interactable_and_a_tap_does_nothing()
    {
        QuitDialog();
        var ok = _rig.Find<Button>("Ok");
        ok.Interactable = false;
        _rig.Step();
        // Visible and interactable are separate answers: a disabled button is still seen.
        Assert.True(_rig.IsVisible("Ok"));
        Assert.False(_rig.IsInteractable("Ok"));
        Assert.True(_rig.IsInteractable("Cancel"));
        // Unlike a covered or hidden target, a disabled one does not make the tap throw; the click
        // just has no effect.
        _rig.Tap("Ok");
        Assert.Empty(_log);
    }

    [Fact]
    public void Step_until_waits_for_a_condition_and_names_it_when_it_never_holds()
    {
        var canvas = UIBuilder.CreateCanvas("Canvas");
        var bar = UIBuilder.ProgressBar(canvas.GameObject, "Bar", 0, showLabel: true);
        bar.AnimateTo(1, 0.5f);
        var frames = _rig.StepUntil(() => _rig.Text("Bar") == "100%", "the bar is full");
        // The return value is the number of frames stepped. Half a second is 30 frames at 60 a
        // second, and the range leaves room for rounding at either end.
        Assert.InRange(frames, 25, 40);

        // The condition can never hold, so the wait has to stop at the given maximum and report
        // both the description and the count.
        var e = Assert.Throws<ScreenRigException>(() => _rig.StepUntil(() => false, "the moon turns blue", maxFrames: 5));
        Assert.Contains("the moon turns blue", e.Message);
        Assert.Contains("5 frames", e.Message);
    }

    [Fact]
    public void Press_holds_drag_scrolls_and_text_problems_name_the_labels_that_do_not_fit()
    {
        var dialog = QuitDialog();
        _rig.Step();
        _rig.Press("Ok");
        Assert.Equal(SelectionState.Pressed, _rig.Find<Button>("Ok").CurrentState);
        // The click counts on release. Ok's callback then hides the dialog, which would otherwise
        // lie in the way of later drags.
        _rig.Release();
        Assert.Equal(new[] { "ok" }, _log);

        var canvas = _rig.Find("Canvas");
        var scroll = UIBuilder.ScrollColumn(canvas, "List", new Vector2(600, 500));
        // Twenty rows are meant to be taller than the 500-unit view, since the drag below needs
        // room to scroll.
        for (var i = 0; i < 20; i++) UIBuilder.ListRow(scroll.Content!.GameObject, $"Row{i}", $"Fila {i}");
        _rig.Step();
        var top = scroll.Content!.AnchoredPosition.Y;
        _rig.Drag("List/Viewport/Content/Row2", new Vector2(0, 120));
        // Asks for more than 50 units of the 120 dragged, so the test checks the direction and a
        // clear movement without fixing the exact distance.
        Assert.True(scroll.Content.AnchoredPosition.Y > top + 50, $"content moved from {top} to {scroll.Content.AnchoredPosition.Y}");

        Assert.Empty(_rig.TextProblems());
        var tight = UIBuilder.Label(canvas, "Tight", "Configuración avanzada", "body", size: new Vector2(200, 60));
        // With wrapping off the text must stay on one line, which is too wide for 200 units, so
        // this label alone is reported.
        tight.WordWrap = false;
        _rig.Step();
        var problem = Assert.Single(_rig.TextProblems());
        Assert.StartsWith("Canvas/Tight: text ", problem);
        Assert.Contains("in a box 200×60", problem);
        Assert.NotNull(dialog);
    }
}
