/*
 * Turns a UI stencil state into raw libGL calls, and also clears, measures and reads back the
 * stencil buffer. Available probes the library on its first read and keeps the outcome in static
 * fields; StencilBits goes through it by itself. Clear, Apply and Read call GL directly, so they
 * need a reachable library and a current context. What Apply sets stays in the context until a
 * later call changes it.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few raw GL calls the UI's stencil masks need (raylib's GL layer offers none for stencil). They act on the
/// current GL context; callers flush raylib's batch before changing state.
/// </summary>
internal static unsafe class GLStencil
{
    private const string Lib = "libGL.so.1";

    private const uint GL_STENCIL_TEST = 0x0B90;
    private const uint GL_STENCIL_BITS = 0x0D57;
    private const uint GL_STENCIL_BUFFER_BIT = 0x0400;
    private const uint GL_STENCIL_INDEX = 0x1901;
    private const uint GL_UNSIGNED_BYTE = 0x1401;
    private const uint GL_PACK_ALIGNMENT = 0x0D05;
    private const uint GL_FRAMEBUFFER = 0x8D40;
    private const uint GL_FRAMEBUFFER_BINDING = 0x8CA6;
    private const uint GL_STENCIL = 0x1802;
    private const uint GL_STENCIL_ATTACHMENT = 0x8D20;
    private const uint GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE = 0x2217;
    private const uint GL_KEEP = 0x1E00;

    [DllImport(Lib)] private static extern void glEnable(uint cap);
    [DllImport(Lib)] private static extern void glDisable(uint cap);
    [DllImport(Lib)] private static extern void glStencilFunc(uint func, int reference, uint mask);
    [DllImport(Lib)] private static extern void glStencilOp(uint sfail, uint dpfail, uint dppass);
    [DllImport(Lib)] private static extern void glStencilMask(uint mask);
    [DllImport(Lib)] private static extern void glClearStencil(int s);
    [DllImport(Lib)] private static extern void glClear(uint mask);
    [DllImport(Lib)] private static extern void glPixelStorei(uint pname, int param);
    [DllImport(Lib)] private static extern void glGetIntegerv(uint pname, int* data);
    [DllImport(Lib)] private static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);
    [DllImport(Lib)] private static extern nint glXGetProcAddressARB(byte* name);
    [DllImport(Lib)] private static extern uint glGetError();

    private static bool _tried;
    private static bool _available;
    /// <summary>
    /// Stays null when the lookup finds no address; StencilBits tests for that before calling
    /// through it.
    /// </summary>
    private static delegate* unmanaged<uint, uint, uint, int*, void> _getAttachment;

    /// <summary>Whether the GL library answers at all (false off Linux or without it).</summary>
    public static bool Available
    {
        get
        {
            if (_tried) return _available;
            // Set before the probe, so a failure is remembered too: one warning, no second load
            // attempt.
            _tried = true;
            try
            {
                // The first call into the library, so a missing library or symbol throws here. The
                // lookup takes a C string, hence the terminating zero.
                fixed (byte* name = "glGetFramebufferAttachmentParameteriv\0"u8)
                    _getAttachment = (delegate* unmanaged<uint, uint, uint, int*, void>)glXGetProcAddressARB(name);
                _available = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                EngineLog.Warning("the GL library is not reachable: UI masks draw without clipping");
                _available = false;
            }
            return _available;
        }
    }

    /// <summary>Stencil bits of the framebuffer now bound (the window's, or a render target's); 0 when unknown.</summary>
    public static int StencilBits()
    {
        if (!Available) return 0;
        int fbo = 0;
        glGetIntegerv(GL_FRAMEBUFFER_BINDING, &fbo);
        // A compatibility context answers the plain query; a core one only the attachment query.
        while (glGetError() != 0) { }
        // With older errors drained, the next glGetError speaks for this query alone.
        int bits = 0;
        glGetIntegerv(GL_STENCIL_BITS, &bits);
        if (glGetError() == 0) return bits;
        bits = 0;
        if (_getAttachment == null) return 0;
        // Framebuffer 0 names its stencil buffer differently from a framebuffer object's
        // attachment point.
        _getAttachment(GL_FRAMEBUFFER, fbo == 0 ? GL_STENCIL : GL_STENCIL_ATTACHMENT, GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE, &bits);
        return glGetError() == 0 ? bits : 0;
    }

    public static void Clear()
    {
        // glClear obeys the write mask, so a narrower one left by Apply would keep some bits
        // uncleared.
        glStencilMask(0xFF);
        glClearStencil(0);
        glClear(GL_STENCIL_BUFFER_BIT);
    }

    public static void Apply(in UIStencilState s)
    {
        if (s.IsOff)
        {
            glDisable(GL_STENCIL_TEST);
            glStencilMask(0xFF);
            return;
        }
        // Needed even when the comparison is Always, since GL writes stencil values only while the
        // test is enabled.
        glEnable(GL_STENCIL_TEST);
        // A mask at depth 1 has Ref 3, Equal, ReadMask 1, WriteMask 3 and Replace: it passes where
        // bit 0 is already set, then stores 3.
        glStencilFunc(Compare(s.Comp), s.Ref, (uint)(s.ReadMask & 0xFF));
        glStencilOp(GL_KEEP, GL_KEEP, Operation(s.Op));
        glStencilMask((uint)(s.WriteMask & 0xFF));
    }

    /// <summary>Reads the stencil values of a screen area (rows from the bottom up).</summary>
    public static byte[] Read(int x, int y, int width, int height)
    {
        var data = new byte[width * height];
        // With GL's default alignment of 4, rows of 5 bytes would be padded to 8 and a 5 by 2 read
        // would overrun the 10-byte array.
        glPixelStorei(GL_PACK_ALIGNMENT, 1);
        fixed (byte* p = data) glReadPixels(x, y, width, height, GL_STENCIL_INDEX, GL_UNSIGNED_BYTE, p);
        return data;
    }

    /// <summary>
    /// GL's codes follow the enum's order from Never, so Equal (3) gives 0x0202.
    /// </summary>
    private static uint Compare(UICompareFunction f) => f switch
    {
        UICompareFunction.Never => 0x0200,
        UICompareFunction.Less => 0x0201,
        UICompareFunction.Equal => 0x0202,
        UICompareFunction.LessEqual => 0x0203,
        UICompareFunction.Greater => 0x0204,
        UICompareFunction.NotEqual => 0x0205,
        UICompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207, // always (and disabled)
    };

    /// <summary>
    /// Keep and unlisted values fall through to GL_KEEP, which leaves the stored value unchanged.
    /// </summary>
    private static uint Operation(UIStencilOp op) => op switch
    {
        UIStencilOp.Zero => 0,
        UIStencilOp.Replace => 0x1E01,
        UIStencilOp.IncrementSaturate => 0x1E02,
        UIStencilOp.DecrementSaturate => 0x1E03,
        UIStencilOp.Invert => 0x150A,
        UIStencilOp.IncrementWrap => 0x8507,
        UIStencilOp.DecrementWrap => 0x8508,
        _ => GL_KEEP,
    };
}
