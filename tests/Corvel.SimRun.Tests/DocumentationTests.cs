/*
 * Holds the Markdown documents to the code by reading them as text and comparing them with the
 * public fields of Scenario and Order, the action list and the usage text. A field, action or flag
 * added to the code without its document entry fails here.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.SimRun.Tests;

/// <summary>The user's documents name what the runner and the data files take.</summary>
public class DocumentationTests
{
    static string Read(string path) => File.ReadAllText(Path.Combine(RepoFiles.Root(), path));

    /// <summary>
    /// GetFields promises no order, so sorting by metadata token restores the order of declaration,
    /// which the scenario document has to follow.
    /// </summary>
    static IEnumerable<string> Fields<T>() =>
        typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).Select(f => f.Name);

    [Fact]
    public void TheScenarioDocumentListsEveryFieldInOrder()
    {
        // Takes the name out of numbered table rows: "| 1 | `name` |" gives "name", and lines of
        // another form are passed over.
        string[] listed = Regex.Matches(Read("docs/scenario.md"), @"^\| [0-9]+ \| `([a-z0-9_]+)` \|", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(Fields<Scenario>(), listed);
    }

    [Fact]
    public void TheOrdersDocumentNamesEveryKeyAndAction()
    {
        string text = Read("docs/orders.md");
        Assert.All(Fields<Order>(), f => Assert.Contains($"`{f}`", text));
        Assert.All(OrderActions.All, a => Assert.Contains($"`{a}`", text));
    }

    [Fact]
    public void TheOrdersExampleIsAValidOrderFile()
    {
        // Singleline lets the dot cross line ends, and the lazy match stops at the first closing
        // fence after an array; group 1 is the array without its fences.
        string example = Regex.Match(Read("docs/orders.md"), "```json\n(\\[.*?\\])\n```", RegexOptions.Singleline).Groups[1].Value;
        Order[] orders = ScriptedOrders.Parse(example, "docs/orders.md", Catalog.Load(RepoFiles.CatalogPath()));
        Assert.Equal(3, orders.Length);
    }

    /// <summary>The README sends the reader to the runner's page, which names every flag and links the two file formats.</summary>
    [Fact]
    public void TheReadmeNamesEveryFlagOfTheUsage()
    {
        Assert.Contains("(docs/harness.md)", Read("README.md"));
        string page = Read("docs/harness.md");
        string[] flags = Regex.Matches(Options.Usage, "--[a-z-]+").Select(m => m.Value).Distinct().ToArray();
        // Assert.All passes on an empty list, so this check makes sure the pattern found flags at
        // all.
        Assert.Contains("--orders", flags);
        // The lookarounds demand the whole flag: "--ai" is not satisfied by a longer flag that
        // merely begins with it.
        Assert.All(flags, f => Assert.Matches($"(?<![a-z-]){f}(?![a-z-])", page));
        Assert.Contains("(scenario.md)", page);
        Assert.Contains("(orders.md)", page);
    }
}
