// TEMPORARY: stand-ins for names other helpers are building; removed before merging.
using System.Numerics;

namespace Prismhop.Engine;

public enum BodyKind { Dynamic, Kinematic, Static }
public sealed class Body2D : Component { public Vector2 Velocity { get; set; } public float GravityScale = 1; public BodyKind Kind; }
public abstract class TriggerShape : Collider { public Vector2 Offset; }
public sealed class CircleTrigger : TriggerShape { public float Radius = 0.5f; }
public sealed class BoxTrigger : TriggerShape { public Vector2 Size = Vector2.One; }
public sealed class PolygonTrigger : TriggerShape { public Vector2[] Points = []; }
public sealed class CompoundTrigger : TriggerShape { public List<Vector2[]> Pieces = []; }
public sealed class Canvas : Component { public Vector2 ReferenceResolution = new(540, 960); public int SortingOrder; }
public sealed class UiRect : Component { public Vector2 AnchorMin, AnchorMax, Pivot = new(0.5f, 0.5f), SizeDelta, AnchoredPosition; }
public enum TextAlign { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }
public sealed class UiText : Component { public string Text = ""; public Colour Colour = Colour.White; public float FontSize = 32; public TextAlign Alignment = TextAlign.Centre; public bool Outline; public Colour OutlineColour = Colour.Black; public Font? Font; }
public sealed class UiImage : Component { public Sprite? Sprite; public Colour Colour = Colour.White; }
public abstract class UiControl : Component { public bool Interactable = true; }
public sealed class UiButton : UiControl { public event Action? Clicked; public void Click() => Clicked?.Invoke(); }
public sealed class SoundSource : Component { public AudioClip? Clip; public float Volume = 1, Pitch = 1; public bool Loop, Mute; public void Play() { } public void Stop() { } public bool IsPlaying => false; public void PlayOverlapping(AudioClip c, float v = 1) { } public void ReadOutput(float[] into, int ch) { } }
public static class Controls { public static bool WentDown(string b) => World.Require().Input.WentDown(b); public static Vector2 PointerPosition => default; }
public static class InputStubExt { public static bool WentDown(this InputState s, string b) => false; }
public static class UiStubExt { public static bool IsPointerOverUiStub(this UiSystem u) => false; }
