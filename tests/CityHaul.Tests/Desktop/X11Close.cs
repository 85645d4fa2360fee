/*
 * Finds the windows of one process by title over its own Xlib connection and asks each of them to
 * close. Send opens the display, Collect walks the window tree from the root for title matches,
 * and ProcessOf narrows them to the wanted process id. Names, child lists and property data are
 * allocated by Xlib, so they go back through XFree, and the connection is closed in a finally
 * block.
 */
using System.Runtime.InteropServices;

namespace CityHaul.Tests.Desktop;

/// <summary>Presses a window's close button the way a window manager does: a WM_DELETE_WINDOW message.</summary>
internal static class X11Close
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// Follows Xlib's 64-bit layout, where longs and pointers take 8 bytes; the serial number at
    /// offset 8 is left at zero. The size is that of the whole XEvent union, 24 longs, because
    /// XSendEvent takes a pointer to the union and may read all of it.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        /// <summary>
        /// The first two of the message's five longs: the protocol atom, then a timestamp, where 0
        /// means the current time.
        /// </summary>
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, ref ClientMessageEvent e);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint type, out nuint actualType, out int actualFormat, out nuint items,
        out nuint bytesAfter, out IntPtr data);

    /// <summary>Sends the close message to the windows titled <paramref name="title"/> of one process (other
    /// tests' game windows share the display); the number of windows found.</summary>
    public static int Send(string title, int processId)
    {
        var display = XOpenDisplay(null);
        // Zero stands for no display as well as no matching window, so a caller testing for more
        // than 0 fails in both cases.
        if (display == IntPtr.Zero) return 0;
        try
        {
            var found = new List<nuint>();
            Collect(display, XDefaultRootWindow(display), title, found);
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            // A window whose process id can't be read gives -1, which matches no real process, so
            // it is dropped here.
            found.RemoveAll(w => ProcessOf(display, w, pidAtom) != processId);
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            foreach (var w in found)
            {
                var e = new ClientMessageEvent
                {
                    Type = ClientMessage,
                    SendEvent = 1,
                    Display = display,
                    Window = w,
                    MessageType = protocols,
                    Format = 32,
                    Data0 = (nint)delete,
                    Data1 = 0,
                };
                // With an empty event mask the X server delivers the event to the client that
                // created the window, whatever events that client selected.
                XSendEvent(display, w, false, 0, ref e);
            }
            // Requests wait in Xlib's output buffer until it is flushed.
            XFlush(display);
            return found.Count;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static long ProcessOf(IntPtr display, nuint window, nuint pidAtom)
    {
        const nuint cardinal = 6; // XA_CARDINAL
        // Offset and length count 32-bit units, so a length of 1 is enough for one id. A window
        // without the property still returns success, but with format 0 and no items, which the
        // check further down turns into -1.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, cardinal, out _, out int format, out nuint items, out _, out var data) != 0
            || data == IntPtr.Zero) return -1;
        try
        {
            // Format-32 properties come back as one C long each.
            return format == 32 && items > 0 ? Marshal.ReadIntPtr(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>
    /// Tests the window itself, then descends into its children. The full depth matters because
    /// window managers often wrap a program's window in a frame of their own, so it need not be a
    /// direct child of the root.
    /// </summary>
    private static void Collect(IntPtr display, nuint window, string title, List<nuint> found)
    {
        if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            if (Marshal.PtrToStringUTF8(name) == title) found.Add(window);
            XFree(name);
        }
        if (XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return;
        try
        {
            // Window ids are C longs, as wide as a pointer on 64-bit Linux, so the third child is
            // read at byte 16.
            for (int i = 0; i < count; i++) Collect(display, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size), title, found);
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }
}
