using System.Runtime.InteropServices;

namespace Pawnstorm.Desktop.Audio;

/// <summary>
/// Quiets the ALSA library, which prints a screenful of errors on standard error when the machine has no sound
/// card. The game already says in one line that it plays without sound.
/// </summary>
public static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        // The library stays loaded: the audio device uses it later, and the handler must outlive every call.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler takes a format and variable arguments; ignoring them all is safe under the C calling convention.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
