namespace VeltraBase.AssetLoad;

/// <summary>
/// The bundle loader's check of a fetched MD5 list against the signed statement beside it (the list's name
/// with ".sig"), made before any line of the list is saved or acted on. A set without a statement passes
/// only where <see cref="UpdateTrust.AcceptUnsignedBundleSets"/> says so.
/// </summary>
public static class BundleSetStatement
{
    /// <summary>The statement's name beside the MD5 list <paramref name="md5ListName"/>.</summary>
    public static string NameOf(string md5ListName) => md5ListName + FileStatement.Suffix;

    /// <summary>Whether the loader fetches a statement at all: not while nothing is trusted and unsigned sets pass.</summary>
    public static bool IsWanted => UpdateTrust.Root != null || !UpdateTrust.AcceptUnsignedBundleSets;

    /// <summary>
    /// Null when <paramref name="list"/> (the MD5 list <paramref name="listName"/>) may be used, and it is then recorded
    /// as installed; otherwise why it is refused.
    /// </summary>
    public static string Refusal(string listName, byte[] list, byte[] statementFile)
    {
        if (statementFile is null || UpdateTrust.Root is null)
            return UpdateTrust.AcceptUnsignedBundleSets ? null : "the set has no statement signed by a trusted key";
        var verdict = UpdateTrust.Check(statementFile, listName);
        if (!verdict.Accepted)
            return verdict.Reason ?? "the statement is not signed by the trusted keys";
        return UpdateTrust.Confirm(verdict.Statement, listName, list) ? null : "the list differs from its signed statement";
    }
}
