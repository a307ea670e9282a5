using System.Numerics;

namespace Dashfire.Engine;

public sealed partial class UIInput
{
    private readonly List<Selectable> candidates = new();
    private readonly List<Panel> panels = new();

    /// <summary>The control the keyboard or gamepad works on (shown with a focus ring while <see cref="KeyboardActive"/>).</summary>
    public Selectable? Selected { get; private set; }
    /// <summary>True since the last navigation key, until the pointer presses again.</summary>
    public bool KeyboardActive { get; private set; }

    /// <summary>Gives a control the keyboard focus; a text field starts editing.</summary>
    public void Select(Selectable? control)
    {
        if (Focused is not null && Focused != control) Focused.EndEdit();
        Selected = control;
        Focused = null;
        if (control is InputField field && field.Interactable)
        {
            field.Focus();
            Focused = field;
        }
    }

    /// <summary>
    /// The panel whose controls the keys move among: the last shown modal panel of the top-most
    /// canvas that has one; null means every shown canvas.
    /// </summary>
    public Panel? FrontPanel(GameInstance game)
    {
        canvases.Clear();
        game.Scene.FindObjectsOfType(canvases);
        canvases.Sort(ByOrder);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            if (!canvases[i].IsShown) continue;
            panels.Clear();
            canvases[i].GameObject.GetComponentsInChildren(panels);
            for (var j = panels.Count - 1; j >= 0; j--)
                if (panels[j] is { Modal: true, IsActiveAndEnabled: true } p) return p;
        }
        return null;
    }

    /// <summary>The controls the keys can reach, in tree order.</summary>
    public List<Selectable> Reachable(GameInstance game)
    {
        candidates.Clear();
        if (FrontPanel(game) is { } front) Gather(front.GameObject);
        else
        {
            canvases.Clear();
            game.Scene.FindObjectsOfType(canvases);
            canvases.Sort(ByOrder);
            foreach (var c in canvases) if (c.IsShown) Gather(c.GameObject);
        }
        return candidates;
    }

    private void Gather(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        foreach (var c in root.Components)
            if (c is Selectable { Interactable: true, IsActiveAndEnabled: true } s && s.GetComponent<RectTransform>() is not null) candidates.Add(s);
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i).GameObject);
    }

    private void Navigate(GameInstance game)
    {
        var input = game.Input;
        var tab = input.GetKeyDown(Key.Tab);
        var up = input.GetKeyDown(Key.Up);
        var down = input.GetKeyDown(Key.Down);
        var left = input.GetKeyDown(Key.Left);
        var right = input.GetKeyDown(Key.Right);
        var enter = input.GetKeyDown(Key.Enter);
        var back = input.GetKeyDown(Key.Escape);

        if (Focused is { } editing)
        {
            // While typing, the arrows across move the caret; Tab, Enter and the arrows along leave the field.
            var leave = tab || up || down || enter;
            if (!leave)
            {
                editing.HandleInput(input);
                if (!editing.IsFocused) Focused = null;
                return;
            }
            if (input.TypedText.Length > 0) editing.Insert(input.TypedText);
            editing.EndEdit();
            Focused = null;
            KeyboardActive = true;
            if (tab || enter) Step(game, input.GetKey(Key.Shift) ? -1 : +1);
            else Move(game, new Vector2(0, up ? -1 : 1));
            return;
        }

        if (!(tab || up || down || left || right || enter || back)) return;
        var reachable = Reachable(game);
        if (Selected is not null && !reachable.Contains(Selected)) Selected = null;
        if (back)
        {
            BackFrom(game);
            return;
        }
        if (Selected is null)
        {
            // Outside a menu screen the arrows and Enter belong to the game (walking, jumping): only Tab takes the focus there.
            // On a menu screen any navigation key takes it, and Enter on a panel with a single control (a notice's
            // "GOT IT") presses that control at once, as a player expects.
            if (reachable.Count > 0 && (tab || FrontPanel(game) is not null))
            {
                KeyboardActive = true;
                Select(reachable[0]);
                if (enter && reachable.Count == 1) Activate(reachable[0]);
            }
            return;
        }
        KeyboardActive = true;
        if (enter) { Activate(Selected); return; }
        if (tab) Step(game, input.GetKey(Key.Shift) ? -1 : +1);
        else Move(game, new Vector2(left ? -1 : right ? 1 : 0, up ? -1 : down ? 1 : 0));
    }

    private void Activate(Selectable control)
    {
        if (control is InputField field) { Select(field); return; }
        control.OnClick();
    }

    /// <summary>The frame in which a panel's way back last ran, so nothing else takes the same Escape.</summary>
    public long WentBackInFrame { get; private set; } = -1;

    /// <summary>Escape or B: the front panel's way back.</summary>
    private void BackFrom(GameInstance game)
    {
        if (FrontPanel(game) is not { } panel || panel.onBack.Count == 0) return;
        WentBackInFrame = game.Time.FrameCount;
        panel.onBack.Invoke();
    }

    private void Step(GameInstance game, int by)
    {
        var reachable = Reachable(game);
        if (reachable.Count == 0) { Select(null); return; }
        var at = Selected is null ? -1 : reachable.IndexOf(Selected);
        var next = at < 0 ? (by > 0 ? 0 : reachable.Count - 1) : ((at + by) % reachable.Count + reachable.Count) % reachable.Count;
        // A field left by Enter or Tab with nothing else to go to is not opened again.
        if (reachable[next] == Selected && Selected is InputField) return;
        Select(reachable[next]);
    }

    /// <summary>The nearest control in a screen direction (y down), preferring ones straight ahead.</summary>
    private void Move(GameInstance game, Vector2 direction)
    {
        var reachable = Reachable(game);
        if (Selected?.GetComponent<RectTransform>() is not { } from) { Step(game, 1); return; }
        var origin = from.ScreenRect.Center;
        Selectable? best = null;
        var bestCost = float.MaxValue;
        foreach (var s in reachable)
        {
            if (s == Selected || s.GetComponent<RectTransform>() is not { } rt) continue;
            var d = rt.ScreenRect.Center - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            var cost = along + 2f * across;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        if (best is not null) Select(best);
    }
}
