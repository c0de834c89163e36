/*
 * Runs one content packaging command per call, chosen by matching the whole argument array against
 * list patterns. A matching case takes its paths from the array, hands the work to PackBuilder and
 * writes out the result, if there is one. The exit code tells a calling script the outcome: 0 for
 * done, 1 for a listed exception, 2 for arguments that fit no command.
 */
using System.Text.Json;
using Rookery.Protocol;
using Rookery.Tools.ContentPack;

const string Usage = """
    Usage: ContentPack <command>

      keygen PRIVATE.pem PUBLIC.pem
          make a signing key pair; the private key belongs in the server's settings only
      pack SOURCE CONTENT [--optional] [--notes TEXT]
          build SOURCE (a folder with pack.json) into CONTENT/packages and list it in CONTENT/manifest.json;
          the release notes default to SOURCE/notes.txt
      require-build CONTENT BUILD PAGE
          the content needs game build BUILD or later; PAGE says where to get it
      sign CONTENT PRIVATE.pem OUT.json
          write the manifest signed, as the server serves it
    """;

try
{
    switch (args)
    {
        case ["keygen", var privatePath, var publicPath]:
            var (privatePem, publicPem) = PackBuilder.CreateKeyPair();
            File.WriteAllText(privatePath, privatePem);
            // SetUnixFileMode throws on Windows, hence the guard.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.WriteAllText(publicPath, publicPem);
            return 0;
        case ["pack", var source, var content, .. var rest]:
            var optional = rest.Contains("--optional");
            var notesAt = Array.IndexOf(rest, "--notes");
            // Null when --notes is absent or comes last; for "pack a b --notes hi", notesAt is 0
            // and rest[1] gives "hi".
            var notes = notesAt >= 0 && notesAt + 1 < rest.Length ? rest[notesAt + 1] : null;
            var entry = PackBuilder.Pack(source, content, new PackBuilder.PackOptions(optional, notes));
            Console.WriteLine($"{entry.FileName}: {entry.Size} bytes, sha256 {entry.Sha256}");
            return 0;
        // A BUILD that is no int, such as 12a, fails the guard and ends in the usage text.
        case ["require-build", var content, var build, var page] when int.TryParse(build, out var number):
            PackBuilder.RequireBuild(content, number, page);
            return 0;
        case ["sign", var content, var keyPath, var output]:
            var signed = PackBuilder.Sign(content, File.ReadAllText(keyPath));
            File.WriteAllText(output, JsonSerializer.Serialize(signed, ProtocolJson.Options));
            return 0;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or JsonException
                              or System.Security.Cryptography.CryptographicException or ArgumentException)
{
    // Exceptions outside the filter's list are not caught and end the process unhandled.
    Console.Error.WriteLine($"ContentPack: {e.Message}");
    return 1;
}
