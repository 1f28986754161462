#:project ../../src/Taxi.Desktop/Taxi.Desktop.csproj
#:property PublishAot=false
// The pieces of a release that the shell cannot make on its own (run by scripts/release.sh and
// scripts/release-check.sh):
//   icons DIR                        the game's icon as marlow-taxi.png (256 px), .ico (Windows) and .icns (macOS)
//   notices DEPS PACKAGES FONTS OUT  the third-party notices of a published game, from its .deps.json
//   zip DIR OUT                      a zip of DIR's contents, under DIR's name
//   check-picture PNG                exits 0 when a screenshot shows a drawn frame (not blank, not one colour)
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using Taxi.Desktop.Platform;
using Taxi.Engine;

return args.Length == 0 ? Usage() : args[0] switch
{
    "icons" when args.Length == 2 => Icons(args[1]),
    "notices" when args.Length == 5 => Notices.Write(args[1], args[2], args[3], args[4]),
    "zip" when args.Length == 3 => Zip(args[1], args[2]),
    "check-picture" when args.Length == 2 => CheckPicture(args[1]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: ReleaseKit icons DIR | notices DEPS_JSON PACKAGES_DIR FONT_LICENCE OUT | zip DIR OUT | check-picture PNG");
    return 2;
}

static int Icons(string dir)
{
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, "marlow-taxi.png"), GameIcon.Png(256));
    File.WriteAllBytes(Path.Combine(dir, "marlow-taxi.ico"), IconFiles.Ico([16, 24, 32, 48, 64, 128, 256]));
    File.WriteAllBytes(Path.Combine(dir, "marlow-taxi.icns"), IconFiles.Icns());
    return 0;
}

static int Zip(string dir, string output)
{
    dir = Path.GetFullPath(dir);
    File.Delete(output);
    ZipFile.CreateFromDirectory(dir, output, CompressionLevel.Optimal, includeBaseDirectory: true);
    return 0;
}

static int CheckPicture(string path)
{
    if (!File.Exists(path)) { Console.Error.WriteLine($"no picture at {path}"); return 1; }
    if (Taxi.Services.Net.PngDecoder.TryDecode(File.ReadAllBytes(path)) is not { } picture)
    {
        Console.Error.WriteLine($"{path} is not a PNG picture");
        return 1;
    }
    var (w, h, rgba) = (picture.Width, picture.Height, picture.Pixels);
    var colours = new HashSet<int>();
    for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
    Console.WriteLine($"{path}: {w}x{h}, {colours.Count} colours");
    // a drawn scene has shading, text and pictures: thousands of colours; a blank or failed window has a few
    if (colours.Count < 500) { Console.Error.WriteLine("the picture is nearly blank: the game did not draw"); return 1; }
    return 0;
}

/// <summary>Icon containers that hold PNG pictures: the Windows .ico and the macOS .icns.</summary>
static class IconFiles
{
    public static byte[] Ico(int[] sizes)
    {
        var pngs = sizes.Select(GameIcon.Png).ToArray();
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));   // 0 stands for 256
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); w.Write((byte)0);                  // no palette
            w.Write((ushort)1); w.Write((ushort)32);             // planes, bits a pixel
            w.Write(pngs[i].Length); w.Write(offset);
            offset += pngs[i].Length;
        }
        foreach (var p in pngs) w.Write(p);
        return ms.ToArray();
    }

    public static byte[] Icns()
    {
        (string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];
        var body = new MemoryStream();
        Span<byte> len = stackalloc byte[4];
        foreach (var (type, size) in entries)
        {
            var png = GameIcon.Png(size);
            body.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(len, 8 + png.Length);
            body.Write(len);
            body.Write(png);
        }
        var file = new MemoryStream();
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(len, 8 + (int)body.Length);
        file.Write(len);
        body.WriteTo(file);
        return file.ToArray();
    }
}

/// <summary>
/// THIRD-PARTY-NOTICES.txt of one published game: every package and runtime pack its .deps.json names, with
/// version, licence, copyright and home page from the package's own description, then the licence texts
/// (the package's licence file, or the standard text of its licence), then the fonts' licence.
/// </summary>
static class Notices
{
    private sealed record Entry(string Id, string Version, string Licence, string? Copyright, string? Url, List<(string Title, string Text)> Texts);

    // what the native libraries inside some packages are built from, which their package descriptions do not say
    private static readonly Dictionary<string, string> Inside = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Raylib-cs"] = "Carries the raylib native library (zlib licence), which has GLFW (zlib licence), miniaudio (public domain or MIT No Attribution) and the stb libraries (public domain or MIT) built in.",
        ["SQLitePCLRaw.lib.e_sqlite3"] = "Carries the e_sqlite3 native library: SQLite, which is in the public domain.",
    };

    public static int Write(string depsPath, string packagesDir, string fontLicence, string output)
    {
        using var deps = JsonDocument.Parse(File.ReadAllText(depsPath));
        string licencesDir = Path.Combine(AppContext.GetData("EntryPointFileDirectoryPath") as string ?? ".", "licences");
        var entries = new List<Entry>();
        int unknown = 0;
        foreach (var lib in deps.RootElement.GetProperty("libraries").EnumerateObject())
        {
            string type = lib.Value.GetProperty("type").GetString() ?? "";
            if (type == "project") continue;   // the game's own
            int slash = lib.Name.IndexOf('/');
            string id = lib.Name[..slash], version = lib.Name[(slash + 1)..];
            if (type == "runtimepack") id = id["runtimepack.".Length..];
            string folder = Path.Combine(packagesDir, id.ToLowerInvariant(), version.ToLowerInvariant());
            var nuspecPath = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.nuspec").FirstOrDefault() : null;
            if (nuspecPath == null)
            {
                Console.Error.WriteLine($"notices: {id} {version} is shipped but its package is not in {packagesDir}");
                return 1;
            }
            var meta = XDocument.Load(nuspecPath).Root!.Elements().First(e => e.Name.LocalName == "metadata");
            string? Meta(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
            var licenceElement = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
            var texts = new List<(string, string)>();
            string licence;
            if (licenceElement?.Attribute("type")?.Value == "file")
            {
                licence = $"see its licence file ({licenceElement.Value})";
                texts.Add(($"{id}: {licenceElement.Value}", File.ReadAllText(Path.Combine(folder, licenceElement.Value))));
            }
            else if (licenceElement != null)
            {
                licence = licenceElement.Value.Trim();
                foreach (var spdx in licence.Split([' ', '(', ')'], StringSplitOptions.RemoveEmptyEntries).Where(t => t is not ("OR" or "AND" or "WITH")))
                {
                    string known = Path.Combine(licencesDir, spdx + ".txt");
                    if (File.Exists(known)) texts.Add(($"{spdx} licence: the standard text, for every package above under {spdx}", File.ReadAllText(known)));
                    else { Console.Error.WriteLine($"notices: warning: no text kept for the licence '{spdx}' of {id}; add scripts/release/licences/{spdx}.txt"); unknown++; }
                }
            }
            else licence = Meta("licenseUrl") is string u ? $"see {u}" : "not stated by the package";
            // notices the package ships of its own (the runtime's list of what it is built from, for one)
            foreach (var file in Directory.GetFiles(folder).Where(f => Path.GetFileName(f).StartsWith("THIRD-PARTY-NOTICES", StringComparison.OrdinalIgnoreCase)
                                                                   || (Path.GetFileName(f).StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) && licenceElement?.Attribute("type")?.Value != "file")).Order())
                texts.Add(($"{id}: {Path.GetFileName(file)}", File.ReadAllText(file)));
            entries.Add(new Entry(id, version, licence, Meta("copyright"), Meta("projectUrl"), texts));
        }
        entries.Sort((a, b) => string.Compare(a.Id, b.Id, StringComparison.OrdinalIgnoreCase));

        var sb = new StringBuilder();
        sb.AppendLine("Marlow Taxi: third-party software in this release");
        sb.AppendLine("=================================================");
        sb.AppendLine();
        sb.AppendLine("The game is shipped together with the software below: the .NET runtime it runs on and the");
        sb.AppendLine("packages it is built with. Each is listed with its version, its licence, its copyright and its home,");
        sb.AppendLine("as the package describes itself; the licence texts follow the list.");
        sb.AppendLine();
        foreach (var e in entries)
        {
            sb.AppendLine($"- {e.Id} {e.Version}");
            sb.AppendLine($"  Licence: {e.Licence}");
            if (!string.IsNullOrEmpty(e.Copyright)) sb.AppendLine($"  Copyright: {e.Copyright}");
            if (!string.IsNullOrEmpty(e.Url)) sb.AppendLine($"  Home: {e.Url}");
            if (Inside.TryGetValue(e.Id, out var inside)) sb.AppendLine($"  {inside}");
        }
        sb.AppendLine("- DejaVu fonts (DejaVu Sans, DejaVu Sans Bold), in assets/fonts");
        sb.AppendLine("  Licence: the Bitstream Vera and Arev fonts licences (a free font licence), text below");
        sb.AppendLine();
        var seen = new HashSet<string>();
        foreach (var (title, text) in entries.SelectMany(e => e.Texts).Append(("DejaVu fonts: LICENSE-DejaVu.txt", File.ReadAllText(fontLicence))))
        {
            // one copy of a standard text, however many packages it covers
            if (!seen.Add(text)) continue;
            sb.AppendLine(new string('-', 100));
            sb.AppendLine(title);
            sb.AppendLine(new string('-', 100));
            sb.AppendLine(text.ReplaceLineEndings("\n").TrimEnd());
            sb.AppendLine();
        }
        File.WriteAllText(output, sb.ToString().ReplaceLineEndings("\n"));
        Console.WriteLine($"notices: {entries.Count} packages{(unknown > 0 ? $", {unknown} licence text(s) missing" : "")} -> {output}");
        return 0;
    }
}
