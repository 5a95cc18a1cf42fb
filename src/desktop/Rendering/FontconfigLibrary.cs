using System.Runtime.InteropServices;
using System.Text;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// Asks fontconfig's own library which file a font pattern matches, as <c>fc-match</c> does, inside this process:
/// no program is started, and the answer comes from the same configuration and caches. Null where the library is
/// not installed, so the caller can fall back to the command.
/// </summary>
internal sealed unsafe class FontconfigLibrary : IDisposable
{
    private const int MatchPattern = 0; // FcMatchPattern
    private const int ResultMatch = 0; // FcResultMatch

    private readonly nint config;
    private readonly delegate* unmanaged<byte*, nint> nameParse;
    private readonly delegate* unmanaged<nint, nint, int, int> configSubstitute;
    private readonly delegate* unmanaged<nint, void> defaultSubstitute;
    private readonly delegate* unmanaged<nint, nint, int*, nint> fontMatch;
    private readonly delegate* unmanaged<nint, byte*, int, byte**, int> patternGetString;
    private readonly delegate* unmanaged<nint, void> patternDestroy;
    private readonly delegate* unmanaged<nint, void> configDestroy;

    private FontconfigLibrary(nint config, nint[] exports)
    {
        this.config = config;
        nameParse = (delegate* unmanaged<byte*, nint>)exports[0];
        configSubstitute = (delegate* unmanaged<nint, nint, int, int>)exports[1];
        defaultSubstitute = (delegate* unmanaged<nint, void>)exports[2];
        fontMatch = (delegate* unmanaged<nint, nint, int*, nint>)exports[3];
        patternGetString = (delegate* unmanaged<nint, byte*, int, byte**, int>)exports[4];
        patternDestroy = (delegate* unmanaged<nint, void>)exports[5];
        configDestroy = (delegate* unmanaged<nint, void>)exports[6];
    }

    private static readonly string[] Functions =
    [
        "FcNameParse", "FcConfigSubstitute", "FcDefaultSubstitute", "FcFontMatch", "FcPatternGetString",
        "FcPatternDestroy", "FcConfigDestroy",
    ];

    /// <summary>Loads the library and its configuration; null when either is missing.</summary>
    public static FontconfigLibrary? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libfontconfig.so.1", out var library)) return null;
        var exports = new nint[Functions.Length];
        for (int i = 0; i < Functions.Length; i++)
            if (!NativeLibrary.TryGetExport(library, Functions[i], out exports[i])) return Fail();
        if (!NativeLibrary.TryGetExport(library, "FcInitLoadConfigAndFonts", out var init)) return Fail();
        nint config = ((delegate* unmanaged<nint>)init)();
        return config == 0 ? Fail() : new FontconfigLibrary(config, exports);

        FontconfigLibrary? Fail()
        {
            NativeLibrary.Free(library);
            return null;
        }
    }

    /// <summary>The file of the best match for the pattern (fontconfig's syntax), or null when there is none.</summary>
    public string? MatchFile(string pattern)
    {
        var text = Encoding.UTF8.GetBytes(pattern + "\0");
        nint parsed;
        fixed (byte* p = text) parsed = nameParse(p);
        if (parsed == 0) return null;
        try
        {
            if (configSubstitute(config, parsed, MatchPattern) == 0) return null;
            defaultSubstitute(parsed);
            int result;
            nint match = fontMatch(config, parsed, &result);
            if (match == 0) return null;
            try
            {
                byte* file;
                fixed (byte* key = "file\0"u8)
                    if (patternGetString(match, key, 0, &file) != ResultMatch || file == null) return null;
                return Marshal.PtrToStringUTF8((nint)file);
            }
            finally { patternDestroy(match); }
        }
        finally { patternDestroy(parsed); }
    }

    // The library itself stays loaded: fontconfig keeps process-wide state that unloading would not release cleanly.
    public void Dispose() => configDestroy(config);
}
