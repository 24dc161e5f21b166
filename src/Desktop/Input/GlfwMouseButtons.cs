using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Pilgrimage.Platform.Logging;
using Raylib_cs;

namespace Pilgrimage.Desktop.Input;

/// <summary>
/// Every mouse button press and release as GLFW reports it. Raylib keeps only whether a button is down when a frame
/// starts, so a click between two frames is lost there; this puts a callback of ours in front of Raylib's own (which
/// it still calls) and counts the events. GLFW lives inside Raylib's library, where its functions are not exported:
/// the one that sets the callback is found through the library's symbol table. Where that is not possible (another
/// system, a stripped library) the program goes on with Raylib's frame-start state alone.
/// </summary>
public static unsafe class GlfwMouseButtons
{
    private const int Buttons = 3;
    private const int GlfwRelease = 0, GlfwPress = 1;

    private static readonly bool[] Pressed = new bool[Buttons];
    private static readonly bool[] Released = new bool[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    /// <summary>True once the callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of Raylib's; call after the window is open.</summary>
    public static void Install(ILog log)
    {
        if (Installed) return;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || !OperatingSystem.IsLinux())
        {
            log.Info("Mouse clicks are read once a frame (no button events on this system).");
            return;
        }
        try
        {
            if (FindSetCallback() is not { } set)
            {
                log.Info("Mouse clicks are read once a frame (GLFW's button callback was not found in Raylib's library).");
                return;
            }
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)set;
            var previous = setCallback(window, &OnMouseButton);
            if (previous == 0)
            {
                // Raylib had no callback of its own there: this is not the function we think it is, or not the GLFW we know.
                setCallback(window, null);
                log.Warning("Mouse clicks are read once a frame (Raylib's button callback was not where it was expected).");
                return;
            }
            _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            log.Info($"Mouse clicks are read once a frame ({e.Message}).");
        }
    }

    /// <summary>Whether the button went down and whether it went up since the last call.</summary>
    public static (bool Pressed, bool Released) Take(int button)
    {
        if ((uint)button >= Buttons) return (false, false);
        var result = (Pressed[button], Released[button]);
        Pressed[button] = Released[button] = false;
        return result;
    }

    // GLFW calls this on the main thread, from inside Raylib's event polling.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            if (action == GlfwPress) Pressed[button] = true;
            else if (action == GlfwRelease) Released[button] = true;
        }
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    // The address of glfwSetMouseButtonCallback in the loaded Raylib library: an exported function's address, less
    // its value in the symbol table, is where the library was loaded.
    private static nint? FindSetCallback()
    {
        const string exported = "InitWindow", wanted = "glfwSetMouseButtonCallback";
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var exportedAddress = NativeLibrary.GetExport(library, exported);
        if (LibraryFile(exportedAddress) is not { } file) return null;
        var symbols = ElfSymbols.Read(file, [exported, wanted]);
        if (!symbols.TryGetValue(exported, out var exportedValue) || !symbols.TryGetValue(wanted, out var wantedValue) || wantedValue == 0) return null;
        return exportedAddress - (nint)exportedValue + (nint)wantedValue;
    }

    // The file mapped at an address of this process.
    private static string? LibraryFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2) continue;
            ulong start = Convert.ToUInt64(range[0], 16), end = Convert.ToUInt64(range[1], 16), at = (ulong)address;
            if (at >= start && at < end) return parts[5].Trim();
        }
        return null;
    }

    /// <summary>Function values of named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var elf = File.ReadAllBytes(path);
            if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            var span = elf.AsSpan();
            var sectionTable = checked((int)U64(span, 0x28));
            int entrySize = U16(span, 0x3a), count = U16(span, 0x3c);
            for (var i = 0; i < count; i++)
            {
                var section = span.Slice(checked(sectionTable + i * entrySize), 64);
                if (U32(section, 4) != 2) continue; // the symbol table
                var link = (int)U32(section, 40);
                var strings = span.Slice(checked(sectionTable + link * entrySize), 64);
                var strOffset = checked((int)U64(strings, 24));
                var symOffset = checked((int)U64(section, 24));
                var symSize = checked((int)U64(section, 32));
                var symEntry = Math.Max(24, (int)U64(section, 56));
                for (var at = symOffset; at + 24 <= symOffset + symSize; at += symEntry)
                {
                    var symbol = span.Slice(at, 24);
                    if ((symbol[4] & 0xf) != 2) continue; // functions only
                    var nameAt = strOffset + (int)U32(symbol, 0);
                    var length = span[nameAt..].IndexOf((byte)0);
                    if (length <= 0) continue;
                    var name = Encoding.ASCII.GetString(span.Slice(nameAt, length));
                    if (names.Contains(name)) found[name] = U64(symbol, 8);
                }
            }
            return found;
        }

        private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
        private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
        private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
    }
}
