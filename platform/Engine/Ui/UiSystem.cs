using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prismhop.Engine;

/// <summary>
/// The UI event system: selection, focus, navigation and pointer routing. Each frame, in the input
/// phase, it lays out the active canvases, finds what the pointer is over, routes presses and
/// clicks to the topmost control, moves the selection with the navigation buttons and presses the
/// selected control on Submit. A click reaches a control when the pointer goes down and comes up
/// again over it. A pointer press on a control and a Submit that presses the selection are taken
/// from the input, so they do nothing else in the game. After the frame's updates it makes sure
/// the panel on top (<see cref="UiPanel"/>) has a selected control.
/// </summary>
public sealed class UiSystem(World world)
{
    readonly record struct ControlSlot(UiControl Control, RectF Rect);

    readonly List<Canvas> _canvases = [];
    readonly List<Canvas> _sorted = [];
    readonly UiDrawList _frameItems = new();
    // Whether this frame's walk listed the graphics: only a pointer needs them for hit tests.
    bool _itemsListed;
    readonly List<ControlSlot> _controls = [];
    readonly List<UiPanel> _panels = [];
    UiControl? _selected;
    UiPanel? _topPanel;
    Vector2 _navHeld;
    double _navNext;

    internal World World { get; } = world;

    /// <summary>Named buttons that move the selection and click it.</summary>
    public string HorizontalButton { get; set; } = "Horizontal";

    public string VerticalButton { get; set; } = "Vertical";

    public string SubmitButton { get; set; } = "Submit";

    /// <summary>A held navigation button moves again after this many unscaled seconds ...</summary>
    public float NavigationRepeatDelay { get; set; } = 0.5f;

    /// <summary>... and then every this many.</summary>
    public float NavigationRepeatInterval { get; set; } = 0.1f;

    /// <summary>Whether the pointer is over a hit-testable graphic of an active canvas (found at the start of the frame).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The control under the pointer at the start of the frame.</summary>
    public UiControl? HoveredControl { get; private set; }

    /// <summary>The control the pointer went down on, while it is held.</summary>
    public UiControl? PressedControl { get; private set; }

    /// <summary>The selected (focused) control; none while it is inactive or gone.</summary>
    public UiControl? Selected => _selected.IsLive() && _selected!.IsActive ? _selected : null;

    public SceneObject? SelectedObject => Selected?.Object;

    /// <summary>Active canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _sorted;
        }
    }

    /// <summary>Makes a control the selected one (what Submit presses and the arrows move from); null selects nothing.</summary>
    public void Select(UiControl? control) => _selected = control.IsLive() ? control : null;

    /// <summary>Selects the control on the object; none when it has none.</summary>
    public void SelectObject(SceneObject? obj) => Select(obj.IsLive() ? obj!.Get<UiControl>() : null);

    /// <summary>The panel drawn on top of the shown ones, as of the last settling; it owns the keys even while it has nothing to select.</summary>
    public UiPanel? TopPanel => _topPanel.IsLive() && _topPanel!.IsActive ? _topPanel : null;

    /// <summary>
    /// Moves the selection one step (x right, y up) as the arrows do, within the selection's panel;
    /// returns whether it moved.
    /// </summary>
    public bool Navigate(Vector2 direction)
    {
        var from = Selected;
        if (from is null || direction == Vector2.Zero) return false;
        if (_controls.Count == 0) Walk(null, _controls);
        var move = MathF.Abs(direction.X) >= MathF.Abs(direction.Y) ? new Vector2(MathF.Sign(direction.X), 0) : new Vector2(0, MathF.Sign(direction.Y));
        var next = Neighbour(from, move);
        if (next is null) return false;
        _selected = next;
        return true;
    }

    /// <summary>Whether a control can take the selection: live, shown, interactable and reachable by keys.</summary>
    public static bool IsSelectable(UiControl? control) =>
        control.IsLive() && control!.IsActive && control.Interactable && control.Navigation != UiNavigation.None;

    /// <summary>The nearest shown panel that holds the control (its own object's or one above it).</summary>
    public static UiPanel? PanelOf(UiControl? control)
    {
        if (!control.IsLive()) return null;
        for (var t = control!.Transform; t is not null; t = t.Parent)
        {
            var panel = t.Object.Get<UiPanel>();
            if (panel is not null && !panel.IsDestroyed && panel.IsActive) return panel;
        }
        return null;
    }

    /// <summary>The control a panel selects when it appears: its <see cref="UiPanel.FirstSelected"/>, else its first selectable control in tree order.</summary>
    public static UiControl? DefaultSelection(UiPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (IsSelectable(panel.FirstSelected) && Holds(panel, panel.FirstSelected!)) return panel.FirstSelected;
        return FirstSelectable(panel.Object);
    }

    static UiControl? FirstSelectable(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiControl c && IsSelectable(c)) return c;
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FirstSelectable(t.Child(i).Object);
            if (found is not null) return found;
        }
        return null;
    }

    static bool Dying(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.IsDestroyPending) return true;
        }
        return false;
    }

    static bool Holds(UiPanel panel, UiControl control)
    {
        for (var t = control.Transform; t is not null; t = t.Parent)
        {
            if (t.Object == panel.Object) return true;
        }
        return false;
    }

    internal void Register(UiPanel panel)
    {
        if (!_panels.Contains(panel)) _panels.Add(panel);
    }

    internal void Unregister(UiPanel panel) => _panels.Remove(panel);

    /// <summary>
    /// Gives the panel on top a selection: its default when it has just come to the top (unless the
    /// selection is in it already), the last one it had when the selection was lost meanwhile. A
    /// panel with nothing to select (a message still counting down) leaves nothing selected, so no
    /// key presses a button hidden beneath it. Runs after the frame's updates, so a panel shown
    /// during the frame is drawn selected.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SettleSelection()
    {
        var top = FindTopPanel();
        var selected = Selected;
        // A screen closed during the frame goes at its end; it is gone for the selection already.
        if (selected is not null && Dying(selected.Object)) selected = _selected = null;
        if (top != _topPanel)
        {
            _topPanel = top;
            if (top is not null && (selected is null || !Holds(top, selected)))
            {
                _selected = IsSelectable(top.LastSelected) && Holds(top, top.LastSelected!) ? top.LastSelected : DefaultSelection(top);
            }
        }
        else if (top is not null && (selected is null || !selected.Interactable))
        {
            _selected = IsSelectable(top.LastSelected) && Holds(top, top.LastSelected!) ? top.LastSelected : DefaultSelection(top);
        }
        if (top is not null && Selected is { } now && Holds(top, now)) top.LastSelected = now;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    UiPanel? FindTopPanel()
    {
        UiPanel? best = null;
        Canvas? bestCanvas = null;
        for (int i = 0; i < _panels.Count; i++)
        {
            var panel = _panels[i];
            if (panel.IsDestroyed || !panel.IsActive || Dying(panel.Object)) continue;
            var canvas = CanvasOf(panel.Object);
            if (canvas is null || !canvas.IsActive) continue;
            if (best is not null && !Above(panel, canvas, best, bestCanvas!)) continue;
            best = panel;
            bestCanvas = canvas;
        }
        return best;
    }

    static bool Above(UiPanel a, Canvas ca, UiPanel b, Canvas cb)
    {
        if (ca != cb) return Before(cb, ca);
        return a.Object.Id > b.Object.Id;
    }

    static Canvas? CanvasOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.Object.Get<Canvas>();
            if (canvas is not null && !canvas.IsDestroyed) return canvas;
        }
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Fills <paramref name="into"/> with the visible graphics in draw order, laid out now.</summary>
    public void CollectDrawList(UiDrawList into)
    {
        into.Clear();
        Walk(into, null);
    }

    /// <summary>
    /// Whether a screen point is over a hit-testable graphic, as laid out at the start of the frame
    /// (in a frame begun without a pointer: as laid out when first asked).
    /// </summary>
    public bool IsOverUi(Vector2 screenPixels) => HitIndex(screenPixels) >= 0;

    /// <summary>The topmost hit-testable graphic at a screen point, laid out as for <see cref="IsOverUi"/>.</summary>
    public UiGraphic? GraphicAt(Vector2 screenPixels)
    {
        int i = HitIndex(screenPixels);
        return i >= 0 ? _frameItems[i].Graphic : null;
    }

    /// <summary>The control the pointer would reach at a screen point.</summary>
    public UiControl? ControlAt(Vector2 screenPixels)
    {
        int i = HitIndex(screenPixels);
        return i >= 0 ? _frameItems[i].Control : null;
    }

    // ---- The frame ---------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ProcessInput()
    {
        var input = World.Input;
        _frameItems.Clear();
        _controls.Clear();
        // Without a pointer nothing is hit: the walk lays out and lists the controls, not every graphic.
        _itemsListed = input.HasPointer;
        Walk(_itemsListed ? _frameItems : null, _controls);

        int hit = input.HasPointer ? HitIndex(input.PointerPosition) : -1;
        IsPointerOverUi = hit >= 0;
        HoveredControl = hit >= 0 ? _frameItems[hit].Control : null;
        if (PressedControl is not null && !(PressedControl.IsLive() && PressedControl.IsActive)) PressedControl = null;

        if (input.PointerWentDown && input.PointerWentUp && input.PointerIsDown)
        {
            // Let go and pressed again between two frames.
            PointerUp();
            PointerDown();
        }
        else
        {
            if (input.PointerWentDown) PointerDown();
            if (input.PointerWentUp) PointerUp();
        }

        Navigate(input);

        if (input.WentDown(SubmitButton) && Selected is { } selected)
        {
            input.Consume(SubmitButton);
            var panel = PanelOf(selected);
            if (panel is null || panel.ShownFor(World) >= panel.SubmitDelay) selected.Activate();
        }
    }

    void PointerDown()
    {
        var control = HoveredControl;
        PressedControl = control;
        // A press aimed at a control is the control's, even a disabled one: it presses no game button.
        if (control is not null) World.Input.ConsumePointerPress();
        // Pressing anything but a control keys can reach drops the selection: a button kept out of
        // navigation (the in-run pause button) must not stay selected for Submit to press again.
        Select(control is { Interactable: true } && control.Navigation != UiNavigation.None ? control : null);
    }

    void PointerUp()
    {
        var pressed = PressedControl;
        PressedControl = null;
        if (pressed is null || pressed != HoveredControl || !pressed.IsActive || !pressed.Interactable) return;
        pressed.Activate();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Navigate(InputState input)
    {
        double now = World.Clock.UnscaledTimeExact;
        int h = input.WentDownDirection(HorizontalButton);
        int v = input.WentDownDirection(VerticalButton);
        Vector2 move;
        if (h != 0 || v != 0)
        {
            move = h != 0 ? new Vector2(h, 0) : new Vector2(0, v);
            _navHeld = move;
            _navNext = now + NavigationRepeatDelay;
        }
        else
        {
            float ax = input.Axis(HorizontalButton);
            float ay = input.Axis(VerticalButton);
            var held = ax != 0 ? new Vector2(MathF.Sign(ax), 0) : ay != 0 ? new Vector2(0, MathF.Sign(ay)) : Vector2.Zero;
            if (held == Vector2.Zero)
            {
                _navHeld = Vector2.Zero;
                return;
            }
            if (held != _navHeld)
            {
                _navHeld = held;
                _navNext = now + NavigationRepeatDelay;
            }
            else if (now + 1e-6 >= _navNext)
            {
                _navNext = now + NavigationRepeatInterval;
            }
            else
            {
                return;
            }
            move = held;
        }
        var from = Selected;
        if (from is null) return;
        var next = Neighbour(from, move);
        if (next is not null) _selected = next;
    }

    /// <summary>The control a move from <paramref name="from"/> reaches; <paramref name="direction"/> has y up.</summary>
    UiControl? Neighbour(UiControl from, Vector2 direction)
    {
        if (from.Navigation == UiNavigation.None) return null;
        if (from.Navigation == UiNavigation.Explicit)
        {
            var target = direction.X < 0 ? from.NavigateLeft : direction.X > 0 ? from.NavigateRight : direction.Y > 0 ? from.NavigateUp : from.NavigateDown;
            return target.IsLive() && target!.IsActive ? target : null;
        }
        int fromIndex = -1;
        for (int i = 0; i < _controls.Count; i++)
        {
            if (_controls[i].Control == from) { fromIndex = i; break; }
        }
        if (fromIndex < 0) return null;
        var panel = PanelOf(from);
        // In pixels y runs down.
        var dir = new Vector2(direction.X, -direction.Y);
        var r = _controls[fromIndex].Rect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var start = centre + dir * new Vector2(r.Width / 2, r.Height / 2);
        UiControl? best = null;
        float bestScore = 0f;
        for (int i = 0; i < _controls.Count; i++)
        {
            var slot = _controls[i];
            var c = slot.Control;
            if (c == from || !c.Interactable || c.Navigation == UiNavigation.None || !c.IsActive) continue;
            if (panel is not null && !Holds(panel, c)) continue;
            var to = new Vector2(slot.Rect.X + slot.Rect.Width / 2, slot.Rect.Y + slot.Rect.Height / 2) - start;
            float along = Vector2.Dot(to, dir);
            if (along <= 0f) continue;
            // Near and straight ahead wins: the projection over the squared distance.
            float score = along / to.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    int HitIndex(Vector2 p)
    {
        if (!_itemsListed)
        {
            // Asked without a pointer: the graphics are listed as they are laid out now.
            _frameItems.Clear();
            Walk(_frameItems, null);
            _itemsListed = true;
        }
        for (int i = _frameItems.Count - 1; i >= 0; i--)
        {
            ref readonly var item = ref _frameItems[i];
            if (item.RaycastTarget && item.HitRect.Contains(p) && item.Graphic.IsActive) return i;
        }
        return -1;
    }

    // ---- The walk ----------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SortCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActive || c.IsDestroyed) continue;
            int at = _sorted.Count;
            while (at > 0 && Before(c, _sorted[at - 1])) at--;
            _sorted.Insert(at, c);
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.Object.Id < b.Object.Id;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Walk(UiDrawList? items, List<ControlSlot>? controls)
    {
        SortCanvases();
        float screenHeight = World.Screen.Height;
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            var context = new WalkContext(canvas, canvas.ScaleFactor, screenHeight, items, controls);
            Visit(canvas.Object, UiFrame.Root(canvas.Size), null, in context);
        }
    }

    readonly record struct WalkContext(Canvas Canvas, float Scale, float ScreenHeight, UiDrawList? Items, List<ControlSlot>? Controls);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Visit(SceneObject obj, UiFrame frame, UiControl? control, in WalkContext context)
    {
        bool isRoot = obj == context.Canvas.Object;
        UiRect? rect = null;
        UiGrid? grid = null;
        UiControl? own = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas when !isRoot:
                    // A canvas further down is a root of its own.
                    return;
                case UiRect r:
                    rect ??= r;
                    break;
                case UiGrid g:
                    grid ??= g;
                    break;
                case UiControl u:
                    own ??= u;
                    break;
            }
        }
        if (rect is not null && !isRoot) frame = frame.Child(rect);
        if (own is not null)
        {
            control = own;
            if (own is UiToggle toggle && toggle.Graphic.IsLive()) toggle.Graphic!.Visible = toggle.IsOn;
            context.Controls?.Add(new ControlSlot(own, frame.ScreenRect(context.Scale, context.ScreenHeight)));
        }
        if (context.Items is not null)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGraphic g && !g.IsDestroyed && g.Visible) AddItem(g, control, frame, in context);
            }
        }
        grid?.Layout(frame.Size);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.Child(i).Object;
            if (child.ActiveInHierarchy) Visit(child, frame, control, in context);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddItem(UiGraphic g, UiControl? control, in UiFrame frame, in WalkContext context)
    {
        float k = context.Scale;
        var rect = frame.ScreenRect(k, context.ScreenHeight);
        var colour = g.Colour;
        var state = control?.State ?? UiControlState.Normal;
        bool selected = control is not null && control.ResolvedTargetGraphic == g && control == control.Object.World?.Ui.Selected;
        if (control is { TintByState: true } && control.ResolvedTargetGraphic == g) colour *= control.TintFor(state);
        var item = new UiDrawItem
        {
            Graphic = g,
            Control = control,
            State = state,
            Canvas = context.Canvas,
            Rect = rect,
            HitRect = rect,
            Pivot = frame.ScreenPivot(k, context.ScreenHeight),
            Angle = frame.Angle,
            Colour = colour,
            RaycastTarget = g.RaycastTarget,
            UvRect = new RectF(0, 0, 1, 1),
            IsSelected = selected,
            SelectionFrame = selected ? control!.SelectionFrame : default,
        };
        switch (g)
        {
            case UiImage image:
                item.Kind = UiDrawKind.Image;
                item.Sprite = image.Sprite;
                if (image.Sprite is { } sprite)
                {
                    var tex = sprite.Texture;
                    var region = sprite.Region;
                    item.UvRect = new RectF(region.X / (float)tex.Width, region.Y / (float)tex.Height, region.Width / (float)tex.Width, region.Height / (float)tex.Height);
                    if (image.PreserveAspect && region.Width > 0 && region.Height > 0) item.Rect = Fit(rect, region.Width / (float)region.Height);
                }
                break;
            case UiRawImage raw:
                item.Kind = UiDrawKind.RawImage;
                item.Texture = raw.Texture;
                item.UvRect = raw.UvRect;
                break;
            case UiText text:
                float scaleY = MathF.Abs(frame.Scale.Y);
                item.Kind = UiDrawKind.Text;
                item.Text = text.Text;
                item.FontSize = text.FontSize * k * scaleY;
                item.Alignment = text.Alignment;
                item.Font = text.Font;
                item.Outline = text.Outline;
                item.OutlineColour = text.OutlineColour;
                item.OutlineWidth = text.OutlineWidth * k * scaleY;
                item.Shadow = text.Shadow;
                item.ShadowColour = text.ShadowColour;
                item.ShadowOffset = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * k;
                break;
        }
        context.Items!.Add(in item);
    }

    /// <summary>The largest rectangle of the given aspect (width / height) centred in <paramref name="r"/>.</summary>
    static RectF Fit(RectF r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
