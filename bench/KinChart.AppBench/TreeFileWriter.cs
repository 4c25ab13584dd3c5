using System.Globalization;
using System.Text;

namespace KinChart.AppBench;

/// <summary>
/// Writes a family of N persons straight into a tree file, in the shape of the in-process benchmarks' generator
/// (the same random draws in the same order: couples with one to four children, three in four children marry a
/// newcomer, now and then a second union and an adoption), with names and birth dates. The root person is selected.
/// </summary>
public static class TreeFileWriter
{
    private const int FirstConnector = 0x100001;
    private const int Gregorian = 128;

    private static readonly string[] Families =
    [
        "Abbott", "Baker", "Carter", "Dalton", "Ellis", "Fowler", "Garner", "Hayes", "Ingram", "Jensen", "Keller",
        "Lawson", "Mercer", "Norris", "Osborne", "Porter", "Quinn", "Rowe", "Sutton", "Thorne", "Upton", "Vance",
        "Walsh", "Yates",
    ];

    private static readonly string[] Men =
    [
        "Adam", "Bernard", "Caleb", "Daniel", "Edwin", "Felix", "George", "Henry", "Isaac", "James", "Kenneth", "Louis",
        "Martin", "Nathan", "Oscar", "Peter", "Robert", "Samuel", "Thomas", "Victor", "Walter",
    ];

    private static readonly string[] Women =
    [
        "Alice", "Beatrice", "Clara", "Dora", "Eleanor", "Frances", "Grace", "Helen", "Irene", "Julia", "Katherine",
        "Lucy", "Margaret", "Nora", "Olive", "Pauline", "Rose", "Sarah", "Theresa", "Violet", "Winifred",
    ];

    private sealed class Person
    {
        public int Guid;
        public int Sex;
        public int Generation;
        public string Family = string.Empty;
        public int Parent;
        public int ParentPlace;
        public int Adoptive;
        public int AdoptivePlace;
        public int Unions;
        public List<Union> Marriages = [];
        public double X;
        public double Y;
    }

    private sealed class Union
    {
        public int Guid;
        public Person A = null!;
        public int APlace;
        public Person B = null!;
        public int BPlace;
        public int Children;
        public List<Person> Kids = [];
        public double X;
        public double Y;
    }

    /// <summary>
    /// Spreads the tree out as a saved file has it after a layout (the app lays it out again around the selection):
    /// each line of descent left to right, spouses beside, a row per generation. Left at the origin, every node of
    /// a large tree would stand in view on the first frame, which a file the app saved never does.
    /// </summary>
    private static void Place(Person root, int persons)
    {
        const double step = 1.5;
        const double row = 3;
        var next = 0.0;
        var placed = new HashSet<int>();
        var stack = new Stack<Person>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (!placed.Add(p.Guid))
            {
                continue;
            }

            p.X = next;
            p.Y = 0 - (row * p.Generation);
            next += step;
            foreach (var u in p.Marriages)
            {
                var spouse = u.A == p ? u.B : u.A;
                if (placed.Add(spouse.Guid))
                {
                    spouse.X = next;
                    spouse.Y = p.Y;
                    next += step;
                }

                (u.X, u.Y) = ((p.X + spouse.X) / 2, p.Y);
            }

            // Children last pushed come out first: push in reverse for the natural order.
            foreach (var kid in p.Marriages.SelectMany(u => u.Kids).Reverse())
            {
                stack.Push(kid);
            }
        }

        if (placed.Count < persons)
        {
            throw new InvalidOperationException("the generated family is not connected");
        }
    }

    public static void Write(string path, int persons, int seed = 42)
    {
        var random = new Random(seed);
        var names = new Random(seed + 7);
        var people = new List<Person>(persons);
        var unions = new List<Union>();

        Person NewPerson(int sex, int generation, string? family)
        {
            var p = new Person
            {
                Guid = people.Count + 1,
                Sex = sex,
                Generation = generation,
                Family = family ?? Families[names.Next(Families.Length)],
            };
            people.Add(p);
            return p;
        }

        // The man takes the union's first slot, as the app writes it.
        Union Marry(Person one, Person other)
        {
            var (a, b) = other.Sex == 1 ? (other, one) : (one, other);
            var u = new Union { Guid = FirstConnector + unions.Count, A = a, APlace = a.Unions++, B = b, BPlace = b.Unions++ };
            unions.Add(u);
            one.Marriages.Add(u);
            return u;
        }

        var root = NewPerson(1, 0, null);
        var couples = new Queue<Union>();
        couples.Enqueue(Marry(root, NewPerson(2, 0, null)));
        Union? previous = null;
        while (people.Count < persons && couples.Count > 0)
        {
            var couple = couples.Dequeue();
            var children = random.Next(1, 5);
            for (var i = 0; i < children && people.Count < persons; i++)
            {
                var child = NewPerson(random.Next(1, 3), couple.A.Generation + 1, couple.A.Family);
                child.Parent = couple.Guid;
                child.ParentPlace = couple.Children++;
                couple.Kids.Add(child);
                if (previous is not null && random.Next(20) == 0)
                {
                    child.Adoptive = previous.Guid;
                    child.AdoptivePlace = previous.Children++;
                }

                if (people.Count < persons && random.Next(4) != 0)
                {
                    couples.Enqueue(Marry(child, NewPerson(3 - child.Sex, child.Generation, null)));
                    if (people.Count < persons && random.Next(10) == 0)
                    {
                        couples.Enqueue(Marry(child, NewPerson(3 - child.Sex, child.Generation, null)));
                    }
                }
            }

            previous = couple;
        }

        Place(root, people.Count);

        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder((200 * people.Count) + (40 * unions.Count));
        b.Append(inv, $"{people.Count}\t{unions.Count}\t{root.Guid}\n");
        foreach (var p in people)
        {
            var givens = p.Sex == 1 ? Men : Women;
            var given = givens[names.Next(givens.Length)];
            // A generation every 27 years or so from 1750, so the deepest lines of a large tree reach the present.
            var year = Math.Min(1750 + (p.Generation * 27) + names.Next(-4, 5), 2020);
            b.Append(inv, $"{p.Guid}\t0\t{p.Parent}\t{p.ParentPlace}\t{p.Adoptive}\t{p.AdoptivePlace}\t{p.X:F2}\t{p.Y:F2}\t0\t0\t0\t0\t");
            b.Append(inv, $"{p.Family}\t{given}\t\t\t{Gregorian}\t{year}\t{names.Next(1, 13)}\t{names.Next(1, 29)}\t0\t0\t0\t0\t");
            b.Append(inv, $"{p.Sex}\t\t\t\t\n");
        }

        foreach (var u in unions)
        {
            b.Append(inv, $"{u.Guid}\t0\t{u.A.Guid}\t{u.APlace}\t{u.B.Guid}\t{u.BPlace}\t{u.X:F2}\t{u.Y:F2}\t0\t0\t0\t0\n");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, b.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
    }
}
