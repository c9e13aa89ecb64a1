/*
 * Holds an editable point list: PositionCount sizes it, then SetPosition fills it, ignoring any
 * index beyond that count.
 */
using System.Numerics;

namespace Huedrop.Engine;

/// <summary>A polyline through points in the object's local space (or world space).</summary>
public sealed class Polyline : Renderer
{
    readonly List<Vector2> _points = [];

    public float Width { get; set; } = 0.05f;
    public float WidthMultiplier { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool UseWorldSpace { get; set; }

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            // A negative count empties the list; going from 2 to 4 keeps both points and appends
            // two zeros.
            value = Math.Max(0, value);
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(Vector2.Zero);
        }
    }

    /// <summary>
    /// As uint, -1 becomes huge, so one comparison rejects both ends.
    /// </summary>
    public void SetPosition(int index, Vector2 p) { if ((uint)index < (uint)_points.Count) _points[index] = p; }

    public Vector2 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index] : Vector2.Zero;

    public IReadOnlyList<Vector2> Points => _points;
}
