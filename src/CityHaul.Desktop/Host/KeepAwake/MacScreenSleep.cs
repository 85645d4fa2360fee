/*
 * Keeps the Mac display awake by holding at most one IOKit assertion at a time. TryOpen resolves
 * the native functions and builds the two strings they need, or returns null if a piece is
 * missing. Inhibit creates the assertion and stores its id; Allow, which Dispose also calls,
 * releases it by that id.
 */
using System.Runtime.InteropServices;
using CityHaul.Engine.Platform;

namespace CityHaul.Desktop.Host.KeepAwake;

/// <summary>macOS: an IOKit power assertion that prevents idle display sleep while held.</summary>
internal sealed unsafe class MacScreenSleep : IScreenSleepControl
{
    private const string IoKit = "/System/Library/Frameworks/IOKit.framework/IOKit";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8 = 0x08000100;
    private const uint AssertionOn = 255;

    private readonly delegate* unmanaged<nint, uint, nint, uint*, int> _create;
    private readonly delegate* unmanaged<uint, int> _release;
    private readonly nint _type, _reason;
    /// <summary>
    /// Meaningful only while _held is true: IOKit hands out the id on creation and needs it back
    /// for the release.
    /// </summary>
    private uint _id;
    private bool _held;

    private MacScreenSleep(delegate* unmanaged<nint, uint, nint, uint*, int> create, delegate* unmanaged<uint, int> release, nint type, nint reason)
    {
        _create = create;
        _release = release;
        _type = type;
        _reason = reason;
    }

    public string Mechanism => "IOPMAssertionCreateWithName";

    public static MacScreenSleep? TryOpen()
    {
        if (!NativeLibrary.TryLoad(IoKit, out var iokit) || !NativeLibrary.TryLoad(CoreFoundation, out var cf)) return null;
        if (!NativeLibrary.TryGetExport(iokit, "IOPMAssertionCreateWithName", out var create)
            || !NativeLibrary.TryGetExport(iokit, "IOPMAssertionRelease", out var release)
            || !NativeLibrary.TryGetExport(cf, "CFStringCreateWithCString", out var makeString)) return null;
        var make = (delegate* unmanaged<nint, byte*, uint, nint>)makeString;
        nint type, reason;
        // CFStringCreateWithCString reads up to a zero byte, so the text must end in one; the 0
        // argument selects the default allocator.
        fixed (byte* t = "PreventUserIdleDisplaySleep\0"u8) type = make(0, t, Utf8);
        fixed (byte* r = "CityHaul: driving\0"u8) reason = make(0, r, Utf8);
        if (type == 0 || reason == 0) return null;
        return new MacScreenSleep((delegate* unmanaged<nint, uint, nint, uint*, int>)create, (delegate* unmanaged<uint, int>)release, type, reason);
    }

    public bool Inhibit()
    {
        // A second assertion would overwrite the id of the first, which could then no longer be
        // released.
        if (_held) return true;
        uint id;
        // Type, level, the reason Activity Monitor shows, and the id to release it by.
        _held = _create(_type, AssertionOn, _reason, &id) == 0;
        // After a failure _held stays false, so Allow does nothing and a later Inhibit tries
        // again.
        if (_held) _id = id;
        return _held;
    }

    public void Allow()
    {
        if (!_held) return;
        _release(_id);
        _held = false;
    }

    public void Dispose() => Allow();
}
