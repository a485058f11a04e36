/*
 * Builds the command that creates the catalog signing keys and writes the two files behind it. The
 * generate action reads the folder and the force flag from the parsed arguments, calls Generate,
 * and turns the outcome into console text and an exit code. Generate can also be called directly,
 * and then signals a refused overwrite by throwing IOException.
 */
using System.CommandLine;
using Platform.Content;

namespace Shell.Tools.Keys;

/// <summary>"keys generate": an ECDSA P-256 key pair for signing catalogs. The private key stays out of the repository.</summary>
public static class KeysCommand
{
    public const string PrivateKeyName = "catalog_signing_key.pem";

    public static Command Create()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "Folder for the key pair.", Required = true };
        var force = new Option<bool>("--force") { Description = "Replace an existing key pair." };
        var generate = new Command("generate", $"Write {PrivateKeyName} (private, keep it secret) and {CatalogFiles.PublicKeyName}.") { output, force };
        generate.SetAction(result =>
        {
            var folder = result.GetValue(output)!.FullName;
            try
            {
                var (privateFile, publicFile) = Generate(folder, result.GetValue(force));
                Console.WriteLine($"Private key {privateFile} (do not commit it); public key {publicFile}.");
                return 0;
            }
            catch (IOException error)
            {
                // The refusal to overwrite and failed file writes both arrive here as IOException;
                // other exception types pass through.
                Console.Error.WriteLine(error.Message);
                return 1;
            }
        });

        return new Command("keys", "Catalog signing keys.") { generate };
    }

    /// <summary>Writes the pair; the private key file is readable by its owner only.</summary>
    public static (string PrivateFile, string PublicFile) Generate(string folder, bool replace)
    {
        var privateFile = Path.Combine(folder, PrivateKeyName);
        var publicFile = Path.Combine(folder, CatalogFiles.PublicKeyName);
        // The check comes before anything is written, so a refusal leaves the folder untouched. It
        // looks at the private file alone; a lone public file is overwritten.
        if (!replace && File.Exists(privateFile))
        {
            throw new IOException($"{privateFile} exists; pass --force to replace it.");
        }

        Directory.CreateDirectory(folder);
        var (privateKey, publicKey) = CatalogFiles.GenerateKeyPair();
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Setting this property on Windows throws PlatformNotSupportedException, hence the
            // check.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        // The create mode applies only to a newly created file; FileMode.Create on an existing one
        // would truncate it and keep its old permissions.
        File.Delete(privateFile);
        using (var writer = new StreamWriter(privateFile, System.Text.Encoding.ASCII, options))
        {
            writer.Write(privateKey);
        }

        File.WriteAllText(publicFile, publicKey);
        return (privateFile, publicFile);
    }
}
