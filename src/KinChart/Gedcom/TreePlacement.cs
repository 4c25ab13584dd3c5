using System.Numerics;

namespace KinChart.Gedcom;

/// <summary>
/// Places an imported tree's nodes before its first opening. The canvas lays out only the family connected to the
/// selection and leaves every other person where the file put it; a GEDCOM file gives no places, so without this every
/// family not related to the selected person would stand in one pile at the origin. Each family (a connected part of
/// the tree) gets rows by generation inside a box of its own, on shelves about as wide as they are high. A box is twice
/// as wide as the family's widest row and its rows are further apart than the layout's, so a family laid out around
/// one of its persons mostly stays inside; one that spreads further may reach a neighbour, which stays where it is.
/// </summary>
internal static class TreePlacement
{
    /// <summary>A person's width in the wider layout, with room between neighbours.</summary>
    private const float Column = 1.5f;

    /// <summary>A person's row and the connector's room below it, in the wider layout.</summary>
    private const float Row = 2.3f;

    private const float Gap = 4f;

    public static void PlaceApart(TreeData tree)
    {
        var count = tree.Persons.Count;
        if (count == 0)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            tree.Persons[i].Index = i;
        }

        var family = new int[count];
        Array.Fill(family, -1);
        var generation = new int[count];
        var queue = new Queue<TreePerson>();
        var boxes = new List<Family>();
        foreach (var start in Starts(tree))
        {
            if (family[start.Index] >= 0)
            {
                continue;
            }

            // One family, breadth-first from its first person: parents a row up, spouses alongside, children a row down.
            var members = new List<TreePerson>();
            var unions = new HashSet<TreeUnion>();
            family[start.Index] = start.Index;
            generation[start.Index] = 0;
            queue.Enqueue(start);
            while (queue.TryDequeue(out var p))
            {
                members.Add(p);
                var g = generation[p.Index];
                foreach (var up in p.Parents)
                {
                    if (up is not null)
                    {
                        unions.Add(up);
                        foreach (var s in up.Spouses)
                        {
                            Reach(s, g - 1);
                        }

                        foreach (var c in up.Children)
                        {
                            Reach(c, g);
                        }
                    }
                }

                foreach (var u in p.Unions)
                {
                    unions.Add(u);
                    foreach (var s in u.Spouses)
                    {
                        Reach(s, g);
                    }

                    foreach (var c in u.Children)
                    {
                        Reach(c, g + 1);
                    }
                }
            }

            // Rows centred on the family's middle, in the order the walk met their persons.
            var rows = members.GroupBy(m => generation[m.Index]).ToList();
            foreach (var row in rows)
            {
                var x = -(row.Count() - 1) * Column / 2f;
                foreach (var m in row)
                {
                    m.Place = new Vector2(x, -row.Key * Row);
                    x += Column;
                }
            }

            var (top, bottom) = (rows.Min(r => r.Key), rows.Max(r => r.Key));
            boxes.Add(new Family(members, unions, Column * rows.Max(r => r.Count()), -top * Row, ((bottom - top) * Row) + Row));

            void Reach(TreePerson? other, int g)
            {
                if (other is not null && family[other.Index] < 0)
                {
                    family[other.Index] = start.Index;
                    generation[other.Index] = g;
                    queue.Enqueue(other);
                }
            }
        }

        // Shelves of families, about as wide as they are high; the first (the one the tree opens on) keeps its places.
        var first = -boxes[0].Half;
        var end = first + Math.Max(2f * boxes[0].Half, MathF.Sqrt(boxes.Sum(f => 2f * f.Half * f.Height)));
        var (left, shelfTop, shelfHeight) = (first, boxes[0].Top + (Row / 2f), 0f);
        foreach (var box in boxes)
        {
            if (left > first && left + (2f * box.Half) > end)
            {
                (left, shelfTop, shelfHeight) = (first, shelfTop - shelfHeight - Gap, 0f);
            }

            var shift = new Vector2(left + box.Half, shelfTop - (Row / 2f) - box.Top);
            foreach (var m in box.Members)
            {
                m.Place += shift;
            }

            foreach (var u in box.Unions)
            {
                var (a, b) = (u.Spouses[0], u.Spouses[1]);
                u.Place = a is not null && b is not null ? (a.Place + b.Place) / 2f
                    : (a ?? b) is { } one ? one.Place + new Vector2(Column / 2f, 0f)
                    : shift;
            }

            left += (2f * box.Half) + Gap;
            shelfHeight = Math.Max(shelfHeight, box.Height);
        }
    }

    /// <param name="Members">The family's persons.</param>
    /// <param name="Unions">The unions among them.</param>
    /// <param name="Half">Half the box's width: room for the widest row twice over.</param>
    /// <param name="Top">The first row's height in the family's own places.</param>
    /// <param name="Height">The room of its rows, with half a row above and below; a layout's rows stand closer.</param>
    private sealed record Family(List<TreePerson> Members, HashSet<TreeUnion> Unions, float Half, float Top, float Height);

    /// <summary>The person the tree opens on first, so its family stands around the origin; then everyone in order.</summary>
    private static IEnumerable<TreePerson> Starts(TreeData tree)
    {
        var selected = tree.Persons.FirstOrDefault(p => p.Guid == tree.Selected)
            ?? tree.Unions.FirstOrDefault(u => u.Guid == tree.Selected)?.Spouses.FirstOrDefault(s => s is not null);
        if (selected is not null)
        {
            yield return selected;
        }

        foreach (var p in tree.Persons)
        {
            yield return p;
        }
    }
}
