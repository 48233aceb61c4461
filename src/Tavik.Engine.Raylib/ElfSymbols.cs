/*
 * Turns function names into callable addresses by joining two sources: the running process, which
 * knows where a library sits, and the library's file on disk, which knows each function's offset
 * in it. Find gets the file path and load base from dladdr, then hands the file's bytes to
 * ReadFunctions, which walks the section table and returns name-to-value pairs. Find adds the base
 * to those values only after the anchor function has passed the same sum. No state is kept between
 * calls, and the failures tested for come back as null with a reason in problem.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tavik.Engine.RaylibBackend;

/// <summary>Finds functions a loaded Linux library has but does not export, by the symbol table the file
/// keeps (".symtab"). The library's load address comes from one of its exported functions (dladdr), and
/// that function is looked up in the table too: only when the table puts it exactly where it was loaded
/// are the other addresses trusted.</summary>
internal static unsafe class ElfSymbols
{
    /// <summary>
    /// dladdr fills this through a raw pointer, so field order and sizes must match the C library's
    /// Dl_info: four pointers in this sequence.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    /// <summary>The addresses of <paramref name="names"/> in the library holding <paramref name="anchor"/>
    /// (the address of its exported function <paramref name="anchorName"/>), or null with why.</summary>
    public static IntPtr[]? Find(IntPtr anchor, string anchorName, string[] names, out string problem)
    {
        problem = "";
        IntPtr dladdr = IntPtr.Zero;
        // Newer glibc has dladdr in libc itself, older ones in libdl, so both are tried and the
        // first hit ends the search.
        foreach (var libc in new[] { "libc.so.6", "libdl.so.2" })
            if (NativeLibrary.TryLoad(libc, out var h) && NativeLibrary.TryGetExport(h, "dladdr", out dladdr)) break;
        if (dladdr == IntPtr.Zero) { problem = "dladdr not found"; return null; }
        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)dladdr)(anchor, &info) == 0 || info.FileName == IntPtr.Zero)
        {
            problem = "the library of " + anchorName + " is not known to dladdr";
            return null;
        }
        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) { problem = "cannot read " + path + ": " + e.Message; return null; }

        // The anchor joins a copy of the list, so one pass over the file finds it too and the
        // caller's array stays unchanged.
        var wanted = new List<string>(names) { anchorName };
        var found = ReadFunctions(file, wanted, out problem);
        if (found == null) return null;
        foreach (var n in wanted)
            if (!found.ContainsKey(n)) { problem = n + " is not in the symbol table of " + path; return null; }
        // With a base of 0x7f0000000000 and a table value of 0x1200, the anchor must be at
        // 0x7f0000001200; a different build of the file would normally give another sum.
        if ((ulong)info.FileBase + found[anchorName] != (ulong)anchor)
        {
            problem = "the symbol table of " + path + " does not match the loaded library";
            return null;
        }
        var result = new IntPtr[names.Length];
        // Results keep the order of names, so callers can match them by index.
        for (int i = 0; i < names.Length; i++) result[i] = (IntPtr)((ulong)info.FileBase + found[names[i]]);
        return result;
    }

    /// <summary>The values of the named function symbols in a 64-bit little-endian ELF file's ".symtab".</summary>
    internal static Dictionary<string, ulong>? ReadFunctions(ReadOnlySpan<byte> elf, List<string> names, out string problem)
    {
        problem = "";
        // An ELF64 header is 64 bytes, so this length check also covers the fixed-offset header
        // reads below.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F')
        { problem = "not an ELF file"; return null; }
        if (elf[4] != 2 || elf[5] != 1) { problem = "not a 64-bit little-endian ELF file"; return null; }
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shnum * shentsize) > (ulong)elf.Length)
        { problem = "no readable section table"; return null; }

        var result = new Dictionary<string, ulong>();
        var wanted = new byte[names.Count][];
        // Names are compared as bytes, which avoids creating a string for every symbol in the
        // table.
        for (int i = 0; i < names.Count; i++) wanted[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
        for (int s = 0; s < shnum; s++)
        {
            var sh = elf.Slice((int)shoff + s * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            // A symbol table's link field is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // Leaving the loop here still returns what was found so far, possibly nothing.
            if (entsize < 24 || off + size > (ulong)elf.Length || link >= shnum) break;
            var strSh = elf.Slice((int)shoff + link * shentsize, 64);
            ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > (ulong)elf.Length) break;
            var strings = elf.Slice((int)strOff, (int)strSize);
            // Only whole entries are read: with size 50 and entsize 24, those at 0 and 24 are
            // taken and the last 2 bytes ignored.
            for (ulong e = 0; e + entsize <= size; e += entsize)
            {
                var sym = elf.Slice((int)(off + e), 24);
                // The low four bits are the type and the high four the binding, so 0x12 (global)
                // and 0x02 (local) both pass; local functions are not exported.
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // A zero value marks a function the library imports rather than defines.
                if (value == 0 || nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                // If several symbols share a name, the last one in the table wins.
                for (int i = 0; i < wanted.Length; i++)
                    if (name.SequenceEqual(wanted[i])) { result[names[i]] = value; break; }
            }
        }
        if (result.Count == 0) problem = "no symbol table (stripped library)";
        return result;
    }
}
