namespace Paintrail.PackTools;

/// <summary>A fault in what is packed or in the files that describe it, told in a sentence for the packager.</summary>
public sealed class PackException(string message) : Exception(message);
