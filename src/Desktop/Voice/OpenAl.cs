/*
 * Binds OpenAL's capture entry points at run time, so the program still starts on a machine
 * without the library. The first use of Library runs Load, which tries each file name until one
 * library exports every needed function, and callers then call through the resulting table of raw
 * pointers. OpenAlCapture takes a null table as having no microphone.
 */
using System.Runtime.InteropServices;

namespace Pilgrimage.Desktop.Voice;

/// <summary>The few capture functions of OpenAL Soft (the system's libopenal), bound when the library is there.</summary>
internal static unsafe class OpenAl
{
    public const int FormatMono16 = 0x1101;
    public const int CaptureDeviceSpecifier = 0x310;
    /// <summary>
    /// Asked through GetIntegerv for the number of samples waiting, which caps how many
    /// CaptureSamplesInto may take.
    /// </summary>
    public const int CaptureSamples = 0x312;

    /// <summary>
    /// Tried in order; the first library with all the exports wins.
    /// </summary>
    private static readonly string[] Names = ["libopenal.so.1", "libopenal.so", "libopenal.1.dylib", "OpenAL32.dll", "soft_oal.dll"];
    /// <summary>
    /// Load runs once and a null result is kept too, so a library installed later is not seen until
    /// a restart.
    /// </summary>
    private static readonly Lazy<Functions?> Loaded = new(Load);

    /// <summary>The bound functions; null when the library is missing or lacks one of them.</summary>
    public static Functions? Library => Loaded.Value;

    private static Functions? Load()
    {
        foreach (var name in Names)
        {
            // TryLoad returns false for a missing library instead of throwing, so the search moves
            // on.
            if (!NativeLibrary.TryLoad(name, out var handle)) continue;
            try
            {
                // The handle is not freed on success, because the pointers are valid only while
                // the library stays loaded.
                return new Functions
                {
                    CaptureOpenDevice = (delegate* unmanaged<byte*, uint, int, int, nint>)NativeLibrary.GetExport(handle, "alcCaptureOpenDevice"),
                    CaptureCloseDevice = (delegate* unmanaged<nint, byte>)NativeLibrary.GetExport(handle, "alcCaptureCloseDevice"),
                    CaptureStart = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(handle, "alcCaptureStart"),
                    CaptureStop = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(handle, "alcCaptureStop"),
                    CaptureSamplesInto = (delegate* unmanaged<nint, void*, int, void>)NativeLibrary.GetExport(handle, "alcCaptureSamples"),
                    GetIntegerv = (delegate* unmanaged<nint, int, int, int*, void>)NativeLibrary.GetExport(handle, "alcGetIntegerv"),
                    GetString = (delegate* unmanaged<nint, int, byte*>)NativeLibrary.GetExport(handle, "alcGetString"),
                };
            }
            catch (EntryPointNotFoundException)
            {
                // GetExport throws when a name is missing; this library is let go and the next
                // name is tried.
                NativeLibrary.Free(handle);
            }
        }
        return null;
    }

    internal sealed class Functions
    {
        public required delegate* unmanaged<byte*, uint, int, int, nint> CaptureOpenDevice { get; init; }
        public required delegate* unmanaged<nint, byte> CaptureCloseDevice { get; init; }
        public required delegate* unmanaged<nint, void> CaptureStart { get; init; }
        public required delegate* unmanaged<nint, void> CaptureStop { get; init; }
        /// <summary>
        /// The count is in samples, not bytes: 960 mono 16-bit samples fill 1920 bytes.
        /// </summary>
        public required delegate* unmanaged<nint, void*, int, void> CaptureSamplesInto { get; init; }
        public required delegate* unmanaged<nint, int, int, int*, void> GetIntegerv { get; init; }
        public required delegate* unmanaged<nint, int, byte*> GetString { get; init; }
    }
}
