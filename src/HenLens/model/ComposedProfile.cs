namespace HenLens.Model;

/// <summary>A composed profile, and whether every source answered (an absent record is an answer; a failed transfer is not).</summary>
public sealed record ComposedProfile(HenUserData data, bool complete);
