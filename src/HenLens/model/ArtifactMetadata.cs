namespace HenLens.Model;

/// <summary>Where the unpacked artifact of one objkt lies, relative to its objkt folder; its file marks the artifact as cached.</summary>
public sealed class ArtifactMetadata
{
    /// <summary>File name of a single-file artifact, such as "artifact.svg"; empty for a folder artifact.</summary>
    public string artifactDataPath = "";

    /// <summary>"artifact/index.html" for a folder artifact; empty for a single file.</summary>
    public string htmlIndexPath = "";

    /// <summary>Local time the current address was last seen holding the objkt; MinValue when never.</summary>
    public DateTime lastholdingTime = DateTime.MinValue;
}
