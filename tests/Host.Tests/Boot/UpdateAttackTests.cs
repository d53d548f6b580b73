/*
 * Runs one boot for each pair of attack and server. The theory data supplies the pair, Arrange
 * alters the generated site, a recorded set or a size cap and returns what the boot must report,
 * and the test compares that with the outcome. The order matters: the site has to exist before
 * Arrange rewrites it, and the nginx folder is filled only afterwards so that it serves the
 * altered files. The enum decides which of three checks applies: a successful rotation, a bundle
 * attack or a script attack. Caps, loaded bundles and engine state are static, so the finally
 * block puts them back after each case.
 */
using System.Text;
using System.Text.Json;
using Game_Logic.VeltraBase.Launcher;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using Veltra.Host.Boot;
using Veltra.ResPack;
using Veltra.TestSupport;
using VeltraBase;
using VeltraBase.AssetLoad;

namespace Host.Tests.Boot;

/// <summary>
/// What a compromised or stale mirror might serve, each against the in-process resource server and against
/// nginx serving the same folder. Every attack ends in a refusal, with nothing of the attacked set run or
/// installed; the one rotation the old key endorsed must boot.
/// </summary>
public sealed class UpdateAttackTests
{
    /// <summary>
    /// InProcess leaves the resource URL null; Nginx passes the URL of a second server whose folder
    /// holds a copy of the altered site.
    /// </summary>
    public enum Server { InProcess, Nginx }

    /// <summary>
    /// The order of the members matters: everything from UnsignedBundleSet on is judged as a bundle
    /// attack by a &gt;= comparison. A new script attack belongs above that member and a new bundle
    /// attack below it, and each needs a case in Arrange, whose default throws.
    /// </summary>
    public enum Attack
    {
        // The script set: the boot ends with C6 (or C2 where the transfer itself is cut) and nothing of the set is run.
        ChangedScriptBundle,
        ScriptsSignedByAnotherKey,
        ScriptsOfAnOlderSequence,
        ScriptsOfTheInstalledSequenceWithOtherContent,
        ScriptsOfAnOlderVersion,
        ExpiredScriptStatementServedAgain,
        ScriptListFromAnotherSigning,
        ScriptListLargerThanItsCap,
        ScriptStatementLargerThanItsCap,
        ScriptBundleLargerThanItsCap,
        ScriptsSignedByARevokedKey,
        RootNotSignedByThePreviousThreshold,
        ScriptsOfTheOlderFormWhereNotAllowed,
        /// <summary>
        /// The one member that has to succeed. It stands among the script attacks, so the test
        /// handles it before the range check.
        /// </summary>
        RotationEndorsedByTheOldKey,
        // The bundle set: the game runs, the loader reports the error, and no bundle of the set is stored or loaded.
        UnsignedBundleSet,
        BundlesSignedByAnotherKey,
        BundlesOfAnOlderSequence,
        ExpiredBundleStatementServedAgain,
        BundleListFromAnotherSigning,
        BundleListLargerThanItsCap,
        BundleStatementLargerThanItsCap,
        BundlesSignedByARevokedKey,
    }

    /// <summary>
    /// Walks the enum, so a new attack runs against both servers without a change here. The 22
    /// attacks give 44 cases.
    /// </summary>
    public static TheoryData<Attack, Server> Cases()
    {
        var cases = new TheoryData<Attack, Server>();
        foreach (var attack in Enum.GetValues<Attack>())
        {
            cases.Add(attack, Server.InProcess);
            cases.Add(attack, Server.Nginx);
        }
        return cases;
    }

    /// <summary>
    /// The start of every C6 text. Some attacks expect it alone, others with a space and a reason
    /// after it; script texts are compared exactly, so either form has to match to the letter.
    /// </summary>
    private const string Refused = "Verify game scripts signature fail!";

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Each_attack_is_refused_before_anything_of_it_runs_or_installs(Attack attack, Server server)
    {
        // Only the nginx half is skipped where nginx is missing; the in-process cases still run.
        Skip.If(server == Server.Nginx && !NginxServer.IsInstalled, NginxServer.NotInstalledReason);
        await using var boot = BootHarness.Create();
        await boot.StartSiteAsync();
        using var mirror = server == Server.Nginx ? NginxServer.Start() : null;
        // The caps are read before Arrange, which lowers one of them for some attacks.
        var fileListCap = AssetFileDownloader.FileListMaxBytes;
        var listedFileCap = AssetFileDownloader.ListedFileMaxBytes;
        var md5ListCap = Md5ListFile.MaxBytes;
        try
        {
            var expected = Arrange(boot, attack);
            if (mirror != null)
                CopyTree(boot.Site.Root, mirror.Folder);
            // Capturing starts before the boot so that the loader's message is found even if it is
            // logged before the wait for it begins.
            using var log = Log.Capture();
            // Without nginx the null-conditional skips TrimEnd too, and the whole argument is
            // null.
            await boot.BootAsync(resourceUrl: mirror?.UrlOf("").TrimEnd('/'));
            var outcome = boot.RunUntilDone();

            // Arrange returns null for this attack, so the test has to leave before it reads
            // anything from expected.
            if (attack == Attack.RotationEndorsedByTheOldKey)
            {
                Assert.Equal(BootOutcome.Started, outcome);
                return;
            }
            // The script set is acceptable in these cases, so the boot itself starts and the
            // refusal only shows later in the loader's log message. Expected.Code is null here and
            // is not compared.
            if (attack >= Attack.UnsignedBundleSet)
            {
                Assert.Equal(BootOutcome.Started, outcome);
                var error = WaitForBundleOutcome(boot, log);
                Assert.StartsWith("DemoBundles LoadAssetError ", error);
                Assert.Contains(expected.Text, error);
                // Searches the whole data folder by bare file name, so a stored bundle or list is
                // found at whatever depth it was put.
                Assert.DoesNotContain(Directory.EnumerateFiles(AppFolders.PersistentDataFolder, "*", SearchOption.AllDirectories).Select(Path.GetFileName),
                    name => name is "bundles" or "table" or "lobby" or "common" or "bundles.zip" or "bundles.md5");
                // The file search cannot see a bundle that was loaded without being stored; this
                // lookup covers that.
                Assert.Null(AssetUtil.GetAsset(1, "LobbyPanel"));
                return;
            }
            Assert.Equal(BootOutcome.Failed, outcome);
            var (code, text) = ReportOf(boot.Session.LobbyReport);
            Assert.Equal(expected.Code, code);
            Assert.Equal(expected.Text, text);
            // A boot refused early may never create the folder, and enumerating a missing folder
            // throws, so that case counts as nothing installed.
            var installed = Directory.Exists(GameLauncher.m_strLocalResDir)
                ? Directory.EnumerateFiles(GameLauncher.m_strLocalResDir, "*.asset").Select(Path.GetFileName).ToArray()
                : [];
            // With a tampered file named, only that one must be absent. Without one, a single
            // installed asset fails the case.
            if (expected.Tampered is { } tampered)
                Assert.DoesNotContain(tampered, installed);
            else
                Assert.Empty(installed);
        }
        finally
        {
            // Restored even when an assertion throws; otherwise a cap as low as 256 bytes would
            // stay in force for later tests in the process.
            AssetFileDownloader.FileListMaxBytes = fileListCap;
            AssetFileDownloader.ListedFileMaxBytes = listedFileCap;
            Md5ListFile.MaxBytes = md5ListCap;
            OpenBundles.UnloadAll(true);
            VeltraBaseState.Reset();
        }
    }

    /// <summary>What the boot is to report: its code, the exception text (for a bundle attack, a part of the loader's
    /// error), and the one tampered file when the others of the set are genuine and may be installed.</summary>
    private sealed record Expected(string Code, string Text, string Tampered = null);

    /// <summary>
    /// Prepares one attack and returns the report it must lead to, or null for the rotation that
    /// must boot. Each case leaves everything but the tested point valid where it can, so that the
    /// refusal comes from the intended check.
    /// </summary>
    private static Expected Arrange(BootHarness boot, Attack attack)
    {
        var scripts = boot.Site.ScriptSetFolder;
        var md5List = Path.Combine(boot.Site.Root, "bundles.md5");
        // Both statements are read before any case rewrites them, because the expected texts quote
        // their sequence numbers.
        var installed = FileStatement.Read(File.ReadAllBytes(Path.Combine(scripts, ScriptSetLayout.SignatureFileName))).Value.Statement;
        var installedBundles = FileStatement.Read(File.ReadAllBytes(md5List + FileStatement.Suffix)).Value.Statement;
        using var demo = SigningKey.LoadOrCreate(boot.KeyPath);
        // A second key in a file of its own. Nothing links it to the trusted key unless a case
        // ships a root chain that names it.
        using var other = SigningKey.LoadOrCreate(Path.Combine(boot.Root, "keys", "other.pem"));
        var genuine = new StatementSigning(new[] { demo.Signer });
        switch (attack)
        {
            case Attack.ChangedScriptBundle:
                // The replacement is a real bundle under the wrong name. The list and its
                // statement are not rewritten, so they still describe the former content.
                File.Copy(Path.Combine(scripts, ScriptSetLayout.ResourceBundle), Path.Combine(scripts, ScriptSetLayout.ScriptBundle), overwrite: true);
                return new Expected("C6", Refused, ScriptSetLayout.ScriptBundle);
            case Attack.ScriptsSignedByAnotherKey:
                // List and statement agree with each other here; only the signer is wrong, and no
                // root chain introduces it.
                ScriptSetBuilder.WriteFileList(scripts, ScriptSetLayout.Bundles, new StatementSigning(new[] { other.Signer }));
                return new Expected("C6", Refused);
            case Attack.ScriptsOfAnOlderSequence:
                // A newer set was installed before: the mirror now serves the one signed before it.
                Remember(installed with { Sequence = installed.Sequence + 1, Sha256 = new string('0', 64) });
                // If the site was signed with sequence 5, the record now says 6, and the text must
                // call 5 older than 6.
                return new Expected("C6", $"{Refused} Sequence {installed.Sequence} is older than the installed set (sequence {installed.Sequence + 1})");
            case Attack.ScriptsOfTheInstalledSequenceWithOtherContent:
                // The sequence is kept and only the digest differs, so comparing sequence numbers
                // alone would let this set through.
                Remember(installed with { Sha256 = new string('0', 64) });
                return new Expected("C6", $"{Refused} Sequence {installed.Sequence} is the installed set's, with other content");
            case Attack.ScriptsOfAnOlderVersion:
                // The signature is genuine and covers version 1002, while the boot asks for 1003,
                // so only the version comparison can refuse it.
                ScriptSetBuilder.WriteFileList(scripts, ScriptSetLayout.Bundles, genuine, 1002);
                return new Expected("C6", $"{Refused} Signed version 1002 is not the requested 1003");
            case Attack.ExpiredScriptStatementServedAgain:
            {
                // Kept in a variable because the expected text has to show the same instant, in
                // UTC and cut to whole seconds.
                var expires = DateTimeOffset.UtcNow.AddDays(-1);
                ScriptSetBuilder.WriteFileList(scripts, ScriptSetLayout.Bundles, genuine with { Expires = expires });
                return new Expected("C6", $"{Refused} The statement expired on {expires.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}");
            }
            case Attack.ScriptListFromAnotherSigning:
            {
                // Both signings are genuine; the list of one with the statement of the other is not.
                var list = File.ReadAllBytes(Path.Combine(scripts, ScriptSetLayout.FileListName));
                // Signing the first two bundles writes a shorter list with its statement. Putting
                // the saved full list back then leaves a statement whose digest belongs to the
                // shorter one.
                ScriptSetBuilder.WriteFileList(scripts, ScriptSetLayout.Bundles.Take(2), genuine);
                File.WriteAllBytes(Path.Combine(scripts, ScriptSetLayout.FileListName), list);
                return new Expected("C6", Refused);
            }
            case Attack.ScriptListLargerThanItsCap:
            {
                // Signed as it stands, but longer than any list the client takes.
                AssetFileDownloader.FileListMaxBytes = 4096;
                var listPath = Path.Combine(scripts, ScriptSetLayout.FileListName);
                // Each added line has at least 46 bytes with its line end, so 100 lines come to
                // 4690 or more and pass the cap of 4096 whatever the list held before.
                File.AppendAllLines(listPath, Enumerable.Range(0, 100).Select(i => $"extra{i}.asset 0123456789ABCDEF0123456789ABCDEF"));
                // Signed again after the lines were added, so that size is the only reason left to
                // refuse the list. The transfer is cut, hence C2 and not C6.
                genuine.WriteBeside(listPath, File.ReadAllBytes(listPath), ScriptSetLayout.DefaultResVersion);
                return new Expected("C2", "Transfer Game Scripts Error: strFileName = files.dat,iErrorType = 104");
            }
            case Attack.ScriptStatementLargerThanItsCap:
                // Adding MaxBytes characters to a file that already has content exceeds the limit
                // whatever its former length. Unlike the oversized list, this is expected as C6
                // with the bare text.
                File.AppendAllText(Path.Combine(scripts, ScriptSetLayout.SignatureFileName), new string('#', FileStatement.MaxBytes));
                return new Expected("C6", Refused);
            case Attack.ScriptBundleLargerThanItsCap:
                // The files stay as they are; only the cap drops, to 1024 bytes, and the report
                // must name the metadata bundle.
                AssetFileDownloader.ListedFileMaxBytes = 1024;
                return new Expected("C2", $"Transfer Game Scripts Error: strFileName = {ScriptSetLayout.MetadataBundle},iErrorType = 101");
            case Attack.ScriptsSignedByARevokedKey:
            {
                // The chain beside the set moves trust to the other key; the set is still signed by the old one.
                var chain = RootFile.Rotate(RootFile.Create(new[] { demo.Signer.Key }, 1, new[] { demo.Signer }), new[] { other.Signer.Key },
                    new[] { demo.Signer.Key.Id }, 1, new[] { demo.Signer });
                // Ships the new chain but keeps the old key's signature on the set.
                // RotationEndorsedByTheOldKey builds the same chain and differs in who signs.
                ScriptSetBuilder.WriteFileList(scripts, ScriptSetLayout.Bundles, genuine with { Roots = chain });
                return new Expected("C6", Refused);
            }
            case Attack.RootNotSignedByThePreviousThreshold:
            {
                // Root 2 names the other key and is signed by it alone, not by the key of root 1.
                var chain = RootChain.Join(new[]
                {
                    TrustRoot.Of(1, 1, new[] { demo.Signer.Key }).Sign(new[] { demo.Signer }),
                    TrustRoot.Of(2, 1, new[] { other.Signer.Key }).Sign(new[] { other.Signer }),
                });
                // The set is signed by the key that root 2 names, so the broken link between the
                // two roots is all that is wrong.
                ScriptSetBuilder.WriteFileList(scripts, ScriptSetLayout.Bundles, new StatementSigning(new[] { other.Signer }) { Roots = chain });
                return new Expected("C6", Refused);
            }
            case Attack.ScriptsOfTheOlderFormWhereNotAllowed:
            {
                var list = File.ReadAllBytes(Path.Combine(scripts, ScriptSetLayout.FileListName));
                // Builds a statement of two lines, version and digest, followed by the signature
                // in Base64. Digest and signature are both right, so the refusal has to rest on
                // the missing expiry and sequence.
                var body = Encoding.ASCII.GetBytes($"version 1003\nsha256 {FileStatement.Digest(list)}\n");
                File.WriteAllBytes(Path.Combine(scripts, ScriptSetLayout.SignatureFileName),
                    body.Concat(Encoding.ASCII.GetBytes(Convert.ToBase64String(demo.Sign(body)) + "\n")).ToArray());
                return new Expected("C6", $"{Refused} The statement has no expiry and no sequence; sets signed before they had them are not accepted");
            }
            case Attack.RotationEndorsedByTheOldKey:
            {
                var chain = RootFile.Rotate(RootFile.Create(new[] { demo.Signer.Key }, 1, new[] { demo.Signer }), new[] { other.Signer.Key },
                    new[] { demo.Signer.Key.Id }, 1, new[] { demo.Signer });
                ScriptSetBuilder.WriteFileList(scripts, ScriptSetLayout.Bundles, new StatementSigning(new[] { other.Signer }) { Roots = chain });
                // The bundle list has to follow the rotation too; left with the old signature,
                // this would be the setup of BundlesSignedByARevokedKey.
                new StatementSigning(new[] { other.Signer }).WriteBeside(md5List, File.ReadAllBytes(md5List), 0);
                return null;
            }
            case Attack.UnsignedBundleSet:
                // The list itself stays in place, and the error has to name the missing statement
                // file.
                File.Delete(md5List + FileStatement.Suffix);
                return new Expected(null, "bundles.md5.sig");
            case Attack.BundlesSignedByAnotherKey:
                new StatementSigning(new[] { other.Signer }).WriteBeside(md5List, File.ReadAllBytes(md5List), 0);
                return new Expected(null, "bundles.md5,refused: the statement is not signed by the trusted keys");
            case Attack.BundlesOfAnOlderSequence:
                // Recorded under the bundle list's name, because Remember files a statement under
                // the script list's name by default.
                Remember(installedBundles with { Sequence = installedBundles.Sequence + 1, Sha256 = new string('0', 64) }, "bundles.md5");
                return new Expected(null, $"bundles.md5,refused: Sequence {installedBundles.Sequence} is older than the installed set (sequence {installedBundles.Sequence + 1})");
            case Attack.ExpiredBundleStatementServedAgain:
                (genuine with { Expires = DateTimeOffset.UtcNow.AddDays(-1) }).WriteBeside(md5List, File.ReadAllBytes(md5List), 0);
                // The text stops before the date. Bundle errors are checked with Contains, so the
                // exact expiry need not be kept.
                return new Expected(null, "bundles.md5,refused: The statement expired on ");
            case Attack.BundleListFromAnotherSigning:
            {
                var list = File.ReadAllBytes(md5List);
                // The statement is signed over the first half of the list while the whole list
                // stays on the server, so a valid signature meets a digest that does not fit.
                genuine.WriteBeside(md5List, list.Take(list.Length / 2).ToArray(), 0);
                return new Expected(null, "bundles.md5,refused: the list differs from its signed statement");
            }
            case Attack.BundleListLargerThanItsCap:
                // Lowers the cap instead of enlarging the list, which stays validly signed.
                Md5ListFile.MaxBytes = 256;
                return new Expected(null, "bundles.md5?v=1,Response body larger than 256 bytes");
            case Attack.BundleStatementLargerThanItsCap:
                File.AppendAllText(md5List + FileStatement.Suffix, new string('#', FileStatement.MaxBytes));
                return new Expected(null, $"bundles.md5.sig?v=1,Response body larger than {FileStatement.MaxBytes} bytes");
            case Attack.BundlesSignedByARevokedKey:
            {
                // The script set follows the rotation; the bundle set is still signed by the revoked key.
                var chain = RootFile.Rotate(RootFile.Create(new[] { demo.Signer.Key }, 1, new[] { demo.Signer }), new[] { other.Signer.Key },
                    new[] { demo.Signer.Key.Id }, 1, new[] { demo.Signer });
                // Only the scripts are signed again, so the boot learns of the rotation from them
                // and then meets a bundle list signed by the old key.
                ScriptSetBuilder.WriteFileList(scripts, ScriptSetLayout.Bundles, new StatementSigning(new[] { other.Signer }) { Roots = chain });
                return new Expected(null, "bundles.md5,refused: the statement is not signed by the trusted keys");
            }
            default:
                // Reached when a member was added to the enum without a case here.
                throw new ArgumentOutOfRangeException(nameof(attack));
        }
    }

    /// <summary>Records what an earlier boot in this data folder would have installed.</summary>
    private static void Remember(FileStatement statement, string file = ScriptSetLayout.FileListName) => UpdateTrust.Installed.Record(statement, file);

    /// <summary>
    /// Runs the loop for up to 30 seconds until the loader logs a result, and returns the first
    /// such message. The prefix fits success as well as failure, so the caller has to check which
    /// it was; if none came, First throws.
    /// </summary>
    private static string WaitForBundleOutcome(BootHarness boot, LogCapture log)
    {
        boot.Loop.TickUntil(() => log.Entries.Any(e => e.Message.StartsWith("DemoBundles Load", StringComparison.Ordinal)), TimeSpan.FromSeconds(30), 0.01);
        return log.Entries.First(e => e.Message.StartsWith("DemoBundles Load", StringComparison.Ordinal)).Message;
    }

    /// <summary>The code and the decoded exception text of a lobby report.</summary>
    private static (string Code, string Text) ReportOf(string json)
    {
        Assert.NotNull(json);
        using var report = JsonDocument.Parse(json);
        var message = report.RootElement.GetProperty("szBackEventValue").GetString();
        // Takes what stands between the last "[Err " and the final character: a message ending in
        // "[Err C6]" gives "C6". The marker is five characters long, hence the 5, and ^1 drops the
        // bracket.
        var code = message[(message.LastIndexOf("[Err ", StringComparison.Ordinal) + 5)..^1];
        // The exception text travels as hexadecimal digits of its UTF-8 bytes.
        return (code, Encoding.UTF8.GetString(Convert.FromHexString(report.RootElement.GetProperty("strExInfo").GetString())));
    }

    /// <summary>
    /// Copies all files with their relative paths, so the mirror answers under the same paths as
    /// the site.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the parent has to exist first; creating one
            // that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
