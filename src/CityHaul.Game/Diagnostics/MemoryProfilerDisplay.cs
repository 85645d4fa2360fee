/*
 * A repeating call samples memory in bytes, keeps both figures as megabytes in fields, and writes
 * them to the label.
 */
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Diagnostics;

/// <summary>Shows allocated and reserved managed memory, refreshed every 2 seconds.</summary>
public sealed class MemoryProfilerDisplay : Component
{
    public Label? myText;
    public float m_allocatedRam;
    public float m_reservedRam;

    /// <summary>Memory figures; replaced in tests.</summary>
    public Func<(long allocated, long reserved)>? Sampler;

    protected override void Start() => InvokeRepeating(nameof(UpdateMemory), 0f, 2f);

    public void UpdateMemory()
    {
        // A null Sampler makes the whole tuple null, so both figures then come from the
        // application.
        var (allocated, reserved) = Sampler?.Invoke()
            ?? (Runtime.Application.TotalAllocatedMemory, Runtime.Application.TotalReservedMemory);
        // The factor is 1/1,048,576, so 52,428,800 bytes give about 50.
        m_allocatedRam = allocated * ReadoutFormat.BytesToMegabytes;
        m_reservedRam = reserved * ReadoutFormat.BytesToMegabytes;
        if (myText != null) myText.Text = ReadoutFormat.Memory(m_allocatedRam, m_reservedRam);
    }
}
