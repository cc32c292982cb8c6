/*
 * Gives the renderer direct access to OpenGL through static function pointers, next to constants
 * holding the numeric values those calls take. Load must run after raylib has opened the window:
 * it looks up raylib's exported pointer variables, copies the address stored in each into the
 * matching field and reports whether all were found. Callers then invoke the fields like ordinary
 * functions. The fields and the Loaded flag are shared by the whole process. Matrix is a small
 * helper over one of those pointers, so it too depends on a successful Load.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not wrap (depth compare for shadow maps, polygon offset, depth-only
/// clears, direct uniform upload). The function pointers are the ones raylib's own loader fetched for
/// the window's context, so they are valid exactly while the window exists.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// The values are fixed by the OpenGL standard and go to the driver unchanged. These two are
    /// bit flags and can be combined for one Clear: 0x100 | 0x4000 = 0x4100 clears depth and colour
    /// together.
    /// </summary>
    public const int DEPTH_BUFFER_BIT = 0x100, COLOR_BUFFER_BIT = 0x4000;
    public const int TRIANGLES = 0x0004, UNSIGNED_SHORT = 0x1403;
    public const int DEPTH_TEST = 0x0B71, CULL_FACE = 0x0B44, BLEND = 0x0BE2, SCISSOR_TEST = 0x0C11, POLYGON_OFFSET_FILL = 0x8037;
    public const int LESS = 0x0201, LEQUAL = 0x0203, ALWAYS = 0x0207;
    public const int BACK = 0x0405, FRONT = 0x0404, CCW = 0x0901, CW = 0x0900;
    public const int ZERO = 0, ONE = 1, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, FUNC_ADD = 0x8006;
    /// <summary>
    /// Texture units count up from TEXTURE0, so unit 3 is TEXTURE0 + 3 = 0x84C3 for ActiveTexture,
    /// while a sampler uniform takes the plain 3.
    /// </summary>
    public const int TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0;
    public const int TEXTURE_MAG_FILTER = 0x2800, TEXTURE_MIN_FILTER = 0x2801, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    public const int NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703, NEAREST_MIPMAP_NEAREST = 0x2700;
    public const int REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F, MIRRORED_REPEAT = 0x8370;
    /// <summary>
    /// With the compare mode set to COMPARE_REF_TO_TEXTURE, a shadow sampler returns the result of
    /// the depth comparison instead of the stored depth.
    /// </summary>
    public const int TEXTURE_COMPARE_MODE = 0x884C, TEXTURE_COMPARE_FUNC = 0x884D, COMPARE_REF_TO_TEXTURE = 0x884E;
    public const int FRAMEBUFFER = 0x8D40, NONE = 0;

    /// <summary>
    /// Each signature has to match the native one in argument count and width, because nothing
    /// checks the cast in Load. Enums and sizes are int, GL booleans a single byte, object names
    /// uint. Until Load fills them the pointers are null, and calling one would crash.
    /// </summary>
    public static delegate* unmanaged<int, void> Enable;
    public static delegate* unmanaged<int, void> Disable;
    public static delegate* unmanaged<int, void> DepthFunc;
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<float, float, void> PolygonOffset;
    public static delegate* unmanaged<int, int, void> BlendFunc;
    public static delegate* unmanaged<int, void> BlendEquation;
    public static delegate* unmanaged<int, void> CullFace;
    public static delegate* unmanaged<int, void> FrontFace;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<int, void> DrawBuffer;
    public static delegate* unmanaged<int, void> ReadBuffer;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<uint, void> UseProgram;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    /// <summary>
    /// The second argument counts indices, not triangles. With an index buffer bound, the last one
    /// is a byte offset into it: starting at index 6 of UNSIGNED_SHORT data means 12.
    /// </summary>
    public static delegate* unmanaged<int, int, int, void*, void> DrawElements;
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, void> ActiveTexture;
    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The count is in vec4s, not floats: 2 reads eight floats from the pointer.
    /// </summary>
    public static delegate* unmanaged<int, int, float*, void> Uniform4fv;
    public static delegate* unmanaged<int, int, int*, void> Uniform1iv;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;

    /// <summary>
    /// Turns true only when one run of Load has found every pointer.
    /// </summary>
    public static bool Loaded { get; private set; }

    /// <summary>Reads raylib's loaded GL entry points; call after the window is open.</summary>
    public static bool Load()
    {
        // After a success, further calls cost nothing; after a failure, the next call repeats the
        // whole lookup.
        if (Loaded) return true;
        // Resolving the name on behalf of the Raylib_cs assembly should reach the library its own
        // imports use. That matters because the pointer variables are filled only in the instance
        // that opened the window.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
        bool ok = true;
        // Clears the captured ok on a miss but lets the remaining lookups go on, so a false result
        // can leave some fields set and others null.
        void* P(string name)
        {
            if (!NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot)) { ok = false; return null; }
            // The export is a variable holding the function's address, not the function itself,
            // hence one more dereference. It is null when the loader has not run or the driver
            // lacks the function.
            var fn = *(void**)slot;
            if (fn == null) ok = false;
            return fn;
        }
        Enable = (delegate* unmanaged<int, void>)P("glEnable");
        Disable = (delegate* unmanaged<int, void>)P("glDisable");
        DepthFunc = (delegate* unmanaged<int, void>)P("glDepthFunc");
        DepthMask = (delegate* unmanaged<byte, void>)P("glDepthMask");
        Clear = (delegate* unmanaged<int, void>)P("glClear");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)P("glTexParameteri");
        PolygonOffset = (delegate* unmanaged<float, float, void>)P("glPolygonOffset");
        BlendFunc = (delegate* unmanaged<int, int, void>)P("glBlendFunc");
        BlendEquation = (delegate* unmanaged<int, void>)P("glBlendEquation");
        CullFace = (delegate* unmanaged<int, void>)P("glCullFace");
        FrontFace = (delegate* unmanaged<int, void>)P("glFrontFace");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)P("glColorMask");
        DrawBuffer = (delegate* unmanaged<int, void>)P("glDrawBuffer");
        ReadBuffer = (delegate* unmanaged<int, void>)P("glReadBuffer");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)P("glBindFramebuffer");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)P("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)P("glScissor");
        UseProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        BindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        DrawElements = (delegate* unmanaged<int, int, int, void*, void>)P("glDrawElements");
        DrawArrays = (delegate* unmanaged<int, int, int, void>)P("glDrawArrays");
        ActiveTexture = (delegate* unmanaged<int, void>)P("glActiveTexture");
        BindTexture = (delegate* unmanaged<int, uint, void>)P("glBindTexture");
        Uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)P("glUniform1f");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)P("glUniform2f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)P("glUniform3f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)P("glUniform4f");
        Uniform4fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform4fv");
        Uniform1iv = (delegate* unmanaged<int, int, int*, void>)P("glUniform1iv");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
        Loaded = ok;
        return ok;
    }

    /// <summary>Uploads a System.Numerics matrix: its row-major memory is exactly GLSL's column-major view of the transpose, which is what row-vector maths needs.</summary>
    public static void Matrix(int loc, in System.Numerics.Matrix4x4 m)
    {
        // OpenGL gives -1 for a uniform the linked program doesn't have, including one the
        // compiler removed as unused. Such uploads are skipped before the pointer is touched.
        if (loc < 0) return;
        // Writes to the program currently in use, so UseProgram comes first. The arguments are one
        // matrix and no transpose: the translation M41, M42, M43 sits at floats 12 to 14, which
        // GLSL reads as the fourth column, so matrix * vector in the shader equals vector * matrix
        // here.
        fixed (System.Numerics.Matrix4x4* p = &m) UniformMatrix4fv(loc, 1, 0, (float*)p);
    }
}
