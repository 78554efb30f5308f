namespace Pelmora.Game.Data.Profiles.Features;

/// <summary>One accepted code-link prefix.</summary>
public class DeepLinkPrefixProfile
{
    /// <summary>The text a code link starts with; the code follows it.</summary>
    public string linkPrefix = string.Empty;

    /// <summary>A shared code may be claimed by many players: it is never recorded as used on the device.</summary>
    public bool isShared;
}

/// <summary>The link controller's table ("profiles/deepLinks"): the prefixes in the order they are tried, and their profiles.</summary>
public class DeepLinkProfile
{
    public List<string> acceptDeepLinkPrefixes = new();

    public List<DeepLinkPrefixProfile> deepLinkPrefixProfiles = new();

    /// <summary>Seconds a claim may take.</summary>
    public int deepLinkResolveTimeout = 60;
}
