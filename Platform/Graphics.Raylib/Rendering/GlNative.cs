/*
 * Binds straight to the system OpenGL library and names the GL constants that go with the calls.
 * Each method forwards its arguments unchanged to one C function and keeps no state, so the effect
 * of a call depends on what earlier calls left bound in the current context. rlgl queues its own
 * drawing, so GlRenderDevice flushes that batch before it changes framebuffer or state here.
 * GlTarget uses the texture and framebuffer calls to set sampling and to move colour images
 * between framebuffers.
 */
using System.Runtime.InteropServices;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>
/// The few GL entry points rlgl does not wrap (depth function, raw uniforms, float read-back, texture
/// queries). They act on the context the window made current, the same one rlgl uses.
/// </summary>
internal static unsafe partial class GlNative
{
    /// <summary>
    /// The Linux name of the library. It is looked up when an import is first called, so a machine
    /// without it fails at that call with DllNotFoundException, not at start-up.
    /// </summary>
    private const string Lib = "libGL.so.1";

    public const int Triangles = 0x0004, Lines = 0x0001;
    /// <summary>
    /// UnsignedInt is the index type the device passes to DrawElements, so uploaded mesh indices
    /// have to be 32 bits wide.
    /// </summary>
    public const int UnsignedByte = 0x1401, UnsignedInt = 0x1405, Float = 0x1406, Rgba = 0x1908;
    /// <summary>
    /// Bit flags that are or-ed into one Clear call: colour and depth together are 0x4000 | 0x0100
    /// = 0x4100.
    /// </summary>
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;
    public const int DepthTest = 0x0B71, Blend = 0x0BE2, CullFace = 0x0B44, ScissorTest = 0x0C11;
    public const int Front = 0x0404, Back = 0x0405;
    public const int ColorAttachment0 = 0x8CE0;
    /// <summary>
    /// Texture0 is the first texture unit and the others follow it in sequence, so unit 2 is 0x84C0
    /// + 2 = 0x84C2.
    /// </summary>
    public const int Framebuffer = 0x8D40, Texture2D = 0x0DE1, Texture0 = 0x84C0;
    public const int ActiveUniforms = 0x8B86;
    /// <summary>
    /// The values GetActiveUniform writes to its type argument. TypeFloat equals Float because GL
    /// uses one number for both.
    /// </summary>
    public const int TypeFloat = 0x1406, TypeVec2 = 0x8B50, TypeVec3 = 0x8B51, TypeVec4 = 0x8B52, TypeMat4 = 0x8B5C;
    public const int TypeInt = 0x1404, TypeBool = 0x8B56, TypeSampler2D = 0x8B5E;
    public const int TextureInternalFormat = 0x1003, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;
    public const int Nearest = 0x2600, Linear = 0x2601;
    public const int Rgba32F = 0x8814, Rgba16F = 0x881A, Rgba8 = 0x8058;
    public const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, DstColor = 0x0306, FuncAdd = 0x8006;
    public const int PackAlignment = 0x0D05;
    public const int Never = 0x0200;

    [LibraryImport(Lib, EntryPoint = "glDepthFunc")] public static partial void DepthFunc(int func);
    /// <summary>
    /// GL booleans are one byte, hence byte and not bool. The mask also governs clearing: with 0
    /// here, Clear leaves depth untouched, which is why ClearCurrent sets 1 first.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDepthMask")] public static partial void DepthMask(byte flag);
    /// <summary>
    /// Limits Clear as well as draws, so a full colour clear needs all four flags at 1.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(int cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(int cap);
    [LibraryImport(Lib, EntryPoint = "glCullFace")] public static partial void CullFaceMode(int mode);
    [LibraryImport(Lib, EntryPoint = "glBlendFunc")] public static partial void BlendFunc(int src, int dst);
    [LibraryImport(Lib, EntryPoint = "glBlendEquation")] public static partial void BlendEquation(int mode);
    [LibraryImport(Lib, EntryPoint = "glClearColor")] public static partial void ClearColor(float r, float g, float b, float a);
    [LibraryImport(Lib, EntryPoint = "glClearDepth")] public static partial void ClearDepth(double d);
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(int mask);
    [LibraryImport(Lib, EntryPoint = "glViewport")] public static partial void Viewport(int x, int y, int w, int h);
    /// <summary>
    /// Framebuffer 0 is the window's own; EndFrame binds it to show the frame image.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(int target, uint fbo);
    /// <summary>
    /// Changes whichever framebuffer is bound to the target at that moment, so BindFramebuffer has
    /// to come first.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glFramebufferTexture2D")] public static partial void FramebufferTexture2D(int target, int attachment, int textarget, uint texture, int level);
    [LibraryImport(Lib, EntryPoint = "glUseProgram")] public static partial void UseProgram(uint program);
    [LibraryImport(Lib, EntryPoint = "glActiveTexture")] public static partial void ActiveTexture(int unit);
    [LibraryImport(Lib, EntryPoint = "glBindTexture")] public static partial void BindTexture(int target, uint texture);
    [LibraryImport(Lib, EntryPoint = "glTexParameteri")] public static partial void TexParameteri(int target, int pname, int value);
    [LibraryImport(Lib, EntryPoint = "glGetTexLevelParameteriv")] public static partial void GetTexLevelParameteriv(int target, int level, int pname, int* value);
    [LibraryImport(Lib, EntryPoint = "glGetTexParameteriv")] public static partial void GetTexParameteriv(int target, int pname, int* value);
    [LibraryImport(Lib, EntryPoint = "glGetProgramiv")] public static partial void GetProgramiv(uint program, int pname, int* value);
    /// <summary>
    /// bufSize counts the terminating zero byte, while the length written back does not.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetActiveUniform")] public static partial void GetActiveUniform(uint program, uint index, int bufSize, int* length, int* size, int* type, byte* name);
    /// <summary>
    /// The name must end in a zero byte. The result is -1 when the program has no active uniform of
    /// that name, and the Uniform calls ignore location -1.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetUniformLocation")] public static partial int GetUniformLocation(uint program, byte* name);
    /// <summary>
    /// Like the other Uniform calls, this writes into the program in use, so UseProgram must come
    /// before it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniform1f")] public static partial void Uniform1f(int loc, float v);
    [LibraryImport(Lib, EntryPoint = "glUniform1i")] public static partial void Uniform1i(int loc, int v);
    [LibraryImport(Lib, EntryPoint = "glUniform2f")] public static partial void Uniform2f(int loc, float x, float y);
    [LibraryImport(Lib, EntryPoint = "glUniform3f")] public static partial void Uniform3f(int loc, float x, float y, float z);
    [LibraryImport(Lib, EntryPoint = "glUniform4f")] public static partial void Uniform4f(int loc, float x, float y, float z, float w);
    /// <summary>
    /// count is the number of matrices, not floats; each takes 16 floats from value. With transpose
    /// 0 they are read column by column.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniformMatrix4fv")] public static partial void UniformMatrix4fv(int loc, int count, byte transpose, float* value);
    [LibraryImport(Lib, EntryPoint = "glBindVertexArray")] public static partial void BindVertexArray(uint vao);
    [LibraryImport(Lib, EntryPoint = "glDrawArrays")] public static partial void DrawArrays(int mode, int first, int count);
    /// <summary>
    /// With an index buffer bound through the vertex array, indices is a byte offset into that
    /// buffer and not a pointer; the device passes 0 to start at the first index.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawElements")] public static partial void DrawElements(int mode, int count, int type, nint indices);
    /// <summary>
    /// Writes through the raw pointer without knowing the buffer's size. A 4 by 4 Rgba read needs
    /// 64 bytes as UnsignedByte and 256 as Float. Rows arrive bottom first.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glReadPixels")] public static partial void ReadPixels(int x, int y, int w, int h, int format, int type, void* data);
    [LibraryImport(Lib, EntryPoint = "glPixelStorei")] public static partial void PixelStorei(int pname, int value);
    [LibraryImport(Lib, EntryPoint = "glFinish")] public static partial void Finish();
    /// <summary>
    /// Returns a recorded error and clears it; 0 means none is recorded.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetError")] public static partial int GetError();
}
