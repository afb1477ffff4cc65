using System.Numerics;

namespace Chess.Engine;

public sealed class Event
{
    public static Event current { get; } = new();
    public EventType type => EventType.Repaint;
    /// <summary>The pointer in GUI coordinates (after the inverse of <see cref="GUI.matrix"/>).</summary>
    public Vector2 mousePosition => GUI.PointerInGui();
    public void Use() { }
}

public enum EventType { MouseDown, MouseUp, MouseDrag, KeyDown, KeyUp, ScrollWheel, Repaint, Layout }
