/*
 * Checks how UpdateTrust judges signed file statements and takes new root documents, using keys
 * made in memory and a clock set to a fixed time. UpdateTrust keeps its state in static members,
 * so the constructor resets it, points it at a temporary folder and trusts the old key, and
 * Dispose resets it again. Statement builds and signs a statement, and Install passes it through
 * Check and Confirm so that later statements are ranked against it. The root tests extend a chain
 * of roots and then look at whose statements pass.
 */
using System.Text;
using Veltra.ResPack;
using Veltra.TestSupport;
using VeltraBase.AssetLoad;

namespace VeltraBase.Tests.AssetLoad.Trust;

public sealed class UpdateTrustTests : IDisposable
{
    /// <summary>
    /// The expiry cases are offsets from this instant, and the expected expiry message spells out
    /// the resulting time, so the two must change together.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    private static readonly byte[] List = Encoding.ASCII.GetBytes("game_script_assembly.asset 0123456789ABCDEF0123456789ABCDEF\n");

    private readonly TempFolder _folder = new("trust");
    private readonly SigningKey _old = SigningKey.CreateInMemory();
    private readonly SigningKey _new = SigningKey.CreateInMemory();
    private readonly SigningKey _third = SigningKey.CreateInMemory();
    private readonly ManualWallClock _clock = new(Now);

    public UpdateTrustTests()
    {
        // Starts from a clean state, as an earlier test may have left its own. The folder is set
        // before Trust, because Trust can resume from roots kept for the same first key.
        UpdateTrust.Reset();
        UpdateTrust.Folder = _folder.Path;
        UpdateTrust.Clock = _clock;
        UpdateTrust.Trust(TrustRoot.OfKey(_old.Signer.Key));
    }

    public void Dispose()
    {
        // The shared state lets go of the folder and clock before the keys and the folder
        // themselves are disposed of.
        UpdateTrust.Reset();
        foreach (var key in new[] { _old, _new, _third })
            key.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Defaults give an acceptable statement with sequence 10, so a caller names only what it
    /// varies. A null list or expiry stands for List or 28 days ahead, since neither an array nor a
    /// computed time can be a default parameter value.
    /// </summary>
    private static byte[] Statement(SigningKey key, long sequence = 10, byte[] list = null, int version = 1003, string file = "files.dat", DateTimeOffset? expires = null) =>
        FileStatement.Of(file, list ?? List, version, sequence, expires ?? Now.AddDays(28)).Sign(new[] { key.Signer });

    /// <summary>
    /// Goes through both steps: Check judges the signed text and, if that passes, Confirm gets the
    /// bytes of the file, after which the statement counts as the installed set. Confirm is handed
    /// List, so callers pass statements made over List.
    /// </summary>
    private StatementVerdict Install(byte[] statement)
    {
        var verdict = UpdateTrust.Check(statement, "files.dat", 1003);
        if (verdict.Accepted)
            Assert.True(UpdateTrust.Confirm(verdict.Statement, "files.dat", List));
        return verdict;
    }

    public enum Case { Fresh, OtherKey, Changed, OtherFile, OtherVersion, Expired, WithinSkew, Older, SameSequenceOtherContent, SameAgain, Newer, OlderForm }

    [Theory]
    [InlineData(Case.Fresh, null)]
    [InlineData(Case.OtherKey, null)]
    [InlineData(Case.Changed, null)]
    [InlineData(Case.OtherFile, "The statement is about bundles.md5, not files.dat")]
    [InlineData(Case.OtherVersion, "Signed version 1002 is not the requested 1003")]
    [InlineData(Case.Expired, "The statement expired on 2027-01-04T11:49:59Z")]
    [InlineData(Case.WithinSkew, null)]
    [InlineData(Case.Older, "Sequence 9 is older than the installed set (sequence 10)")]
    [InlineData(Case.SameSequenceOtherContent, "Sequence 10 is the installed set's, with other content")]
    [InlineData(Case.SameAgain, null)]
    [InlineData(Case.Newer, null)]
    [InlineData(Case.OlderForm, "The statement has no expiry and no sequence; sets signed before they had them are not accepted")]
    public void A_statement_is_judged_by_its_signature_file_version_expiry_and_the_installed_set(Case kind, string reason)
    {
        // Sequence 10 over List is now the installed set: 9 is too old, 10 passes only with the
        // same content, and 11 may bring another list.
        Assert.True(Install(Statement(_old)).Accepted);
        // Changed edits the text after signing, so the signature no longer fits the body. The
        // expected text for Expired shows a skew of ten minutes: 12:00:00 less ten minutes and one
        // second is 11:49:59, while WithinSkew, two seconds later at 11:50:01, still passes.
        var statement = kind switch
        {
            Case.Fresh => Statement(_old, 11),
            Case.OtherKey => Statement(_new, 11),
            Case.Changed => Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(Statement(_old, 11)).Replace("sequence 11", "sequence 12")),
            Case.OtherFile => Statement(_old, 11, file: "bundles.md5"),
            Case.OtherVersion => Statement(_old, 11, version: 1002),
            Case.Expired => Statement(_old, 11, expires: Now - UpdateTrust.ClockSkew - TimeSpan.FromSeconds(1)),
            Case.WithinSkew => Statement(_old, 11, expires: Now - UpdateTrust.ClockSkew + TimeSpan.FromSeconds(1)),
            Case.Older => Statement(_old, 9),
            Case.SameSequenceOtherContent => Statement(_old, 10, list: "other\n"u8.ToArray()),
            Case.SameAgain => Statement(_old, 10),
            Case.Newer => Statement(_old, 11, list: "other\n"u8.ToArray()),
            Case.OlderForm => OlderForm(_old, List),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        var verdict = UpdateTrust.Check(statement, "files.dat", 1003);

        // The accepted cases are listed by name because a null reason does not prove acceptance:
        // OtherKey and Changed are refused with a null reason too.
        var accepted = kind is Case.Fresh or Case.WithinSkew or Case.SameAgain or Case.Newer;
        Assert.Equal(accepted, verdict.Accepted);
        Assert.Equal(reason, verdict.Reason);
    }

    [Fact]
    public void A_statement_of_the_older_form_verifies_where_allowed_and_ranks_below_any_numbered_one()
    {
        // Without this switch the same form is refused, as the OlderForm case above shows.
        UpdateTrust.AcceptOlderStatements = true;
        var older = OlderForm(_old, List);
        var verdict = Install(older);
        Assert.True(verdict.Accepted);
        Assert.True(verdict.Statement.IsOlderForm);
        // The switch relaxes only the form; the signature must still come from a trusted key.
        Assert.False(UpdateTrust.Check(OlderForm(_new, List), "files.dat", 1003).Accepted);

        // The older form counts as sequence 0, so even sequence 1 outranks it and it cannot be put
        // back afterwards.
        Assert.True(Install(Statement(_old, 1)).Accepted);
        Assert.Equal("Sequence 0 is older than the installed set (sequence 1)", UpdateTrust.Check(older, "files.dat", 1003).Reason);
    }

    /// <summary>The statement as sets were signed before they had an expiry and a sequence.</summary>
    private static byte[] OlderForm(SigningKey key, byte[] list)
    {
        // The signature covers exactly these bytes, last newline included, and follows them as one
        // base64 line. Changing the spacing or line ends changes what is signed.
        var body = Encoding.ASCII.GetBytes($"version 1003\nsha256 {FileStatement.Digest(list)}\n");
        return body.Concat(Encoding.ASCII.GetBytes(Convert.ToBase64String(key.Sign(body)) + "\n")).ToArray();
    }

    public enum Rotation { SignedByOld, SignedByNewOnly, SameNumber, ThresholdOfTwoWithOne, ThresholdOfTwoWithTwo }

    [Theory]
    [InlineData(Rotation.SignedByOld, true)]
    [InlineData(Rotation.SignedByNewOnly, false)]
    [InlineData(Rotation.SameNumber, false)]
    [InlineData(Rotation.ThresholdOfTwoWithOne, false)]
    [InlineData(Rotation.ThresholdOfTwoWithTwo, true)]
    public void A_new_root_is_taken_only_when_the_root_in_force_signs_it_with_its_threshold(Rotation rotation, bool taken)
    {
        // Root 1 holds just the old key, which is also the key the constructor trusted; the cases
        // below append to this chain.
        var chain = RootFile.Create(new[] { _old.Signer.Key }, 1, new[] { _old.Signer });
        if (rotation is Rotation.ThresholdOfTwoWithOne or Rotation.ThresholdOfTwoWithTwo)
        {
            // Root 2 holds the old and the third key and needs both; root 3 moves to the new key.
            chain = RootFile.Rotate(chain, new[] { _third.Signer.Key }, [], 2, new[] { _old.Signer });
            // Root 2 is taken here already, so that it is the root in force when root 3 is
            // offered.
            Assert.Equal(1, UpdateTrust.TakeRoots(chain));
            // The signatures for root 3 are counted against the threshold of root 2, which is two,
            // and not against the one that root 3 itself asks for.
            var signers = rotation == Rotation.ThresholdOfTwoWithTwo ? new[] { _old.Signer, _third.Signer } : new[] { _old.Signer };
            chain = RootFile.Rotate(chain, new[] { _new.Signer.Key }, new[] { _old.Signer.Key.Id, _third.Signer.Key.Id }, 1, signers);
        }
        else
        {
            var signer = rotation == Rotation.SignedByNewOnly ? _new.Signer : _old.Signer;
            // The first argument is the root's number: SameNumber offers number 1 again, which
            // does not follow the root in force, while the other cases move on to 2.
            var next = rotation == Rotation.SameNumber ? TrustRoot.Of(1, 1, new[] { _new.Signer.Key }) : TrustRoot.Of(2, 1, new[] { _new.Signer.Key });
            chain = RootChain.Join(RootChain.Documents(chain).Append(next.Sign(new[] { signer })));
        }
        var before = UpdateTrust.Root;

        // The result counts newly taken roots only. In the two-key cases the chain has three
        // documents, but roots 1 and 2 are already known, so it is still 1.
        Assert.Equal(taken ? 1 : 0, UpdateTrust.TakeRoots(chain));
        Assert.Equal(taken, UpdateTrust.Check(Statement(_new), "files.dat", 1003).Accepted);
        // A key the new root left out is revoked; a refused root leaves the one in force (whose threshold of two one key
        // alone never meets).
        Assert.Equal(!taken && rotation != Rotation.ThresholdOfTwoWithOne, UpdateTrust.Check(Statement(_old), "files.dat", 1003).Accepted);
        if (!taken)
            Assert.Same(before, UpdateTrust.Root);

        // The roots taken are kept: a later run that trusts the same first key starts from the last of them.
        UpdateTrust.Trust(TrustRoot.OfKey(_old.Signer.Key));
        Assert.Equal(taken, UpdateTrust.Check(Statement(_new), "files.dat", 1003).Accepted);
    }

    [Fact]
    public void A_statement_needs_the_threshold_of_distinct_keys()
    {
        // Root 2 trusts the old and the new key and needs both; the third key is in no root.
        var chain = RootFile.Rotate(RootFile.Create(new[] { _old.Signer.Key }, 1, new[] { _old.Signer }), new[] { _new.Signer.Key }, [], 2, new[] { _old.Signer });
        UpdateTrust.TakeRoots(chain);
        var body = FileStatement.Of("files.dat", List, 1003, 10, Now.AddDays(1));

        // One key, the same key twice, and a trusted key beside an unknown one each count as a
        // single valid signer, one short of two.
        Assert.False(UpdateTrust.Check(body.Sign(new[] { _old.Signer }), "files.dat").Accepted);
        Assert.False(UpdateTrust.Check(body.Sign(new[] { _old.Signer, _old.Signer }), "files.dat").Accepted);
        Assert.False(UpdateTrust.Check(body.Sign(new[] { _old.Signer, _third.Signer }), "files.dat").Accepted);
        Assert.True(UpdateTrust.Check(body.Sign(new[] { _new.Signer, _old.Signer }), "files.dat").Accepted);
    }
}
