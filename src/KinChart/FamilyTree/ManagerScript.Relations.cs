namespace KinChart.FamilyTree;

/// <summary>
/// The candidate and link lists that the person menu offers. The parent candidates leave out every union of the
/// person and of its descendants, so a link made from them can never close a cycle.
/// </summary>
public sealed partial class ManagerScript
{
    /// <summary>Every person but <paramref name="me"/> who is not already the other person of one of its unions.</summary>
    public static List<NodePersonScript> GetListCanbeSpouse(NodePersonScript me) => [.. SpouseCandidates(me)];

    /// <summary>The length of that list; with <paramref name="any"/> it stops at the first candidate (0 or 1).</summary>
    public static int GetListCanbeSpouseCount(NodePersonScript me, bool any = false) => Count(SpouseCandidates(me), any);

    /// <summary>Unions that may become <paramref name="me"/>'s parents; empty when both parent slots are filled.</summary>
    public static List<NodeConnectorScript> GetListCanbeParentCache(NodePersonScript me) => [.. ParentCandidates(me)];

    public static int GetListCanbeParentCountCache(NodePersonScript me, bool any = false) => Count(ParentCandidates(me), any);

    public static List<NodeConnectorScript> GetListAlreadySpouseConnector(NodePersonScript me)
    {
        ArgumentNullException.ThrowIfNull(me);
        var result = new List<NodeConnectorScript>();
        for (var i = 0; i < me.DownlinkCount; i++)
        {
            if (me.GetDownlink(i) is NodeConnectorScript c)
            {
                result.Add(c);
            }
        }

        return result;
    }

    public static List<NodePersonScript> GetListAlreadySpousePerson(NodePersonScript me)
    {
        ArgumentNullException.ThrowIfNull(me);
        var result = new List<NodePersonScript>();
        foreach (var c in GetListAlreadySpouseConnector(me))
        {
            if (c.GetOtherPerson(me) is { } other)
            {
                result.Add(other);
            }
        }

        return result;
    }

    public static int GetListAlreadySpouseCount(NodePersonScript me) => GetListAlreadySpouseConnector(me).Count;

    /// <summary>The connectors in the filled parent slots, slot 0 first.</summary>
    public static List<NodeConnectorScript> GetListAlreadyParent(NodePersonScript me)
    {
        ArgumentNullException.ThrowIfNull(me);
        var result = new List<NodeConnectorScript>();
        for (var i = 0; i < 2; i++)
        {
            if (me.GetUplink(i) is NodeConnectorScript c)
            {
                result.Add(c);
            }
        }

        return result;
    }

    public static int GetListAlreadyParentCount(NodePersonScript me) => GetListAlreadyParent(me).Count;

    public void ButtonUpdateSposePlace() => (SelectedNode as NodeConnectorScript)?.UpdateSpousePlace();

    private static IEnumerable<NodePersonScript> SpouseCandidates(NodePersonScript me)
    {
        ArgumentNullException.ThrowIfNull(me);
        return NodePersonScript.list.Where(p => CanBeSpouse(me, p));
    }

    private static IEnumerable<NodeConnectorScript> ParentCandidates(NodePersonScript me)
    {
        ArgumentNullException.ThrowIfNull(me);
        if (me.UplinkCount >= 2)
        {
            return [];
        }

        AddFlagDownlink(me);
        return NodeConnectorScript.list.Where(c => CanBeParent(me, c));
    }

    private static int Count<T>(IEnumerable<T> candidates, bool any) => any ? (candidates.Any() ? 1 : 0) : candidates.Count();

    /// <summary>Marks <paramref name="start_node"/> and everything below it, every other mark cleared first.</summary>
    private static void AddFlagDownlink(NodeBaseScript start_node)
    {
        foreach (var p in NodePersonScript.list)
        {
            p.flag = false;
        }

        foreach (var c in NodeConnectorScript.list)
        {
            c.flag = false;
        }

        start_node.FlagDownlink();
    }

    private static bool CanBeSpouse(NodePersonScript me, NodePersonScript p)
    {
        if (p == me)
        {
            return false;
        }

        for (var i = 0; i < me.DownlinkCount; i++)
        {
            if (me.GetDownlink(i) is NodeConnectorScript c && c.GetOtherPerson(me) == p)
            {
                return false;
            }
        }

        return true;
    }

    private static bool CanBeParent(NodePersonScript me, NodeConnectorScript c) =>
        !c.flag && me.GetUplink(0) != c && me.GetUplink(1) != c && c.GetSpouse(0) != me && c.GetSpouse(1) != me;
}
