using KinChart.FamilyTree;

namespace KinChart.Storage;

/// <summary>
/// A tree read from its file: the node to select, how many lines of the file could not be read whole (left out, or
/// read without a link they named), and where the file is kept as it was when any could not.
/// </summary>
public readonly record struct TreeLoad(NodeBaseScript? Selected, int UnreadLines = 0, string? OriginalPath = null);
