using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// Addresses of functions a loaded ELF library holds but does not export: its static symbol table (kept in
/// unstripped builds) gives their offsets from the library's load address. Linux x64 only.
/// </summary>
internal static partial class HiddenSymbols
{
    private const uint SymbolTable = 2;
    private const int SymbolSize = 24;

    /// <summary>
    /// The addresses of <paramref name="names"/> in the library that exports <paramref name="exported"/>
    /// (located at <paramref name="exportedAddress"/>); null when the library cannot be read that way.
    /// </summary>
    public static Dictionary<string, IntPtr>? Find(IntPtr exportedAddress, string exported, IReadOnlyCollection<string> names)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return null;
        if (dladdr(exportedAddress, out var info) == 0 || info.FileName == IntPtr.Zero)
            return null;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path))
            return null;
        Dictionary<string, ulong> offsets;
        try
        {
            offsets = ReadOffsets(File.ReadAllBytes(path), [.. names, exported]);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return null;
        }
        // The exported function must land where the loader put it, or the offsets mean nothing.
        if (!offsets.TryGetValue(exported, out var check) || info.Base + (nint)check != exportedAddress)
            return null;
        var found = new Dictionary<string, IntPtr>();
        foreach (var name in names)
        {
            if (!offsets.TryGetValue(name, out var offset))
                return null;
            found[name] = info.Base + (nint)offset;
        }
        return found;
    }

    private static Dictionary<string, ulong> ReadOffsets(byte[] file, IReadOnlyCollection<string> wanted)
    {
        var span = file.AsSpan();
        // "\x7fELF", 64-bit, little endian.
        if (span.Length < 64 || BinaryPrimitives.ReadUInt32LittleEndian(span) != 0x464C457F || span[4] != 2 || span[5] != 1)
            return [];
        var sections = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var result = new Dictionary<string, ulong>();
        for (var i = 0; i < count; i++)
        {
            var header = span.Slice(sections + (i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                continue;
            var symbols = span.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]),
                (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = span[(int)BinaryPrimitives.ReadUInt64LittleEndian(span[(sections + (link * sectionSize) + 0x18)..])..];
            for (var s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                var symbol = symbols.Slice(s, SymbolSize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0)
                    continue;
                var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                name = name[..name.IndexOf((byte)0)];
                foreach (var candidate in wanted)
                {
                    if (name.Length == candidate.Length && Encoding.ASCII.GetString(name) == candidate)
                        result[candidate] = value;
                }
            }
        }
        return result;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc")]
    private static partial int dladdr(IntPtr address, out DlInfo info);
}
