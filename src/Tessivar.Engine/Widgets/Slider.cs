namespace Tessivar.Engine;

/// <summary>A gauge from 0 to 1; when <see cref="Interactable"/> the pointer can drag it.</summary>
public sealed class Slider : Widget
{
    private float value;

    public float Value
    {
        get => value;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            VisibleChanges.Note(AttachedNode);
            Changed?.Invoke(v);
        }
    }

    public bool Interactable { get; set => VisibleChanges.Set(ref field, value, AttachedNode); }

    public Rgba Track { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = Rgba.Hex(0x2B3440);

    public Rgba Fill { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = Rgba.Hex(0x4FB3BF);

    public event Action<float>? Changed;

    /// <summary>Sets the value from a canvas x coordinate, as a drag does.</summary>
    internal void DragTo(float canvasX)
    {
        var (min, size) = Node.WorldRect();
        if (size.X <= 0) return;
        Value = (canvasX - min.X) / size.X;
    }
}
