using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// What a program for another system holds, read without running it: a Windows program's resources,
/// the assemblies a .NET single-file program carries, and the native functions those call.
/// </summary>
internal static class ProgramFiles
{
    /// <summary>The resources of a PE file: type, id and bytes, each language's copy as one.</summary>
    public static List<(int Type, int Id, byte[] Data)> Resources(byte[] pe)
    {
        using var reader = new PEReader(new MemoryStream(pe));
        var dir = reader.PEHeaders.PEHeader!.ResourceTableDirectory;
        var found = new List<(int, int, byte[])>();
        if (dir.Size == 0) return found;
        int section = reader.PEHeaders.SectionHeaders.First(s => s.VirtualAddress <= dir.RelativeVirtualAddress &&
                                                                 dir.RelativeVirtualAddress < s.VirtualAddress + s.VirtualSize) is var h
            ? h.PointerToRawData - h.VirtualAddress : 0;
        int root = dir.RelativeVirtualAddress + section;
        // Three levels of directories: type, name or id, language; then the data entry.
        foreach (var (type, types) in Entries(pe, root, root))
            foreach (var (id, ids) in Entries(pe, root, types))
                foreach (var (_, entry) in Entries(pe, root, ids))
                {
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(entry)), size = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(entry + 4));
                    found.Add((type, id, pe.AsSpan(rva + section, size).ToArray()));
                }
        return found;
    }

    // The entries of one resource directory: each id and where its directory or data entry lies in the file.
    private static IEnumerable<(int Id, int At)> Entries(byte[] pe, int root, int at)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(at + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(at + 14));
        for (int i = 0; i < count; i++)
        {
            int name = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(at + 16 + 8 * i));
            int target = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(at + 20 + 8 * i));
            yield return (name, root + (target & 0x7FFFFFFF));
        }
    }

    /// <summary>The files a .NET single-file program carries, by their names, read from its bundle's manifest.</summary>
    public static Dictionary<string, byte[]> Bundled(byte[] program)
    {
        // The host finds the manifest through the offset written just before this signature.
        byte[] signature =
        [
            0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
            0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
        ];
        int at = program.AsSpan().IndexOf(signature);
        if (at < 8) throw new InvalidDataException("not a single-file program: no bundle signature");
        int p = checked((int)BinaryPrimitives.ReadInt64LittleEndian(program.AsSpan(at - 8)));
        int major = BinaryPrimitives.ReadInt32LittleEndian(program.AsSpan(p));
        int count = BinaryPrimitives.ReadInt32LittleEndian(program.AsSpan(p + 8));
        p += 12;
        _ = Text(program, ref p); // the bundle's id
        if (major >= 2) p += 4 * 8 + 8; // where the deps and runtime config lie, and the flags
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            long offset = BinaryPrimitives.ReadInt64LittleEndian(program.AsSpan(p)), size = BinaryPrimitives.ReadInt64LittleEndian(program.AsSpan(p + 8));
            p += 16;
            long compressed = 0;
            if (major >= 6)
            {
                compressed = BinaryPrimitives.ReadInt64LittleEndian(program.AsSpan(p));
                p += 8;
            }
            p++; // the kind of file
            string name = Text(program, ref p);
            if (compressed != 0) throw new InvalidDataException($"{name} is compressed in the bundle");
            files[name] = program.AsSpan(checked((int)offset), checked((int)size)).ToArray();
        }
        return files;
    }

    private static string Text(byte[] b, ref int p)
    {
        int length = 0, shift = 0;
        byte c;
        do
        {
            c = b[p++];
            length |= (c & 0x7F) << shift;
            shift += 7;
        } while (c >= 0x80);
        string s = System.Text.Encoding.UTF8.GetString(b, p, length);
        p += length;
        return s;
    }

    /// <summary>The native functions an assembly calls, as "library!function".</summary>
    public static HashSet<string> Imports(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly));
        var md = pe.GetMetadataReader();
        var imports = new HashSet<string>();
        foreach (var handle in md.MethodDefinitions)
        {
            var import = md.GetMethodDefinition(handle).GetImport();
            if (import.Module.IsNil) continue;
            imports.Add($"{md.GetString(md.GetModuleReference(import.Module).Name)}!{md.GetString(import.Name)}");
        }
        return imports;
    }
}
