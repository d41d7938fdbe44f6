/*
 * Checks the layering of the solution on the built assemblies. Project arrows are read from
 * assembly references, while arrows between namespaces come from Mono.Cecil, which can also see
 * the types used inside method bodies. NamespaceArrows builds that graph with one example per
 * arrow, Reaches searches it, and a cycle is reported with the example so that the offending type
 * can be found. One rule for a single namespace is left to NetArchTest.
 */
using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using NetArchTest.Rules;

namespace Tarmac.App.Tests;

/// <summary>The projects depend on each other only along the arrows App → Game → Vehicle and Ads → Engine, with Raylib only behind Engine.Raylib.</summary>
public class ProjectArrowsTests
{
    /// <summary>
    /// A new project must be added here: References are filtered by this list, so a project that is
    /// not in it goes unnoticed.
    /// </summary>
    private static readonly string[] Ours = { "Tarmac.App", "Tarmac.Game", "Tarmac.Vehicle", "Tarmac.Ads", "Tarmac.Engine", "Tarmac.Engine.Raylib" };

    /// <summary>
    /// The app is found through its Program type, as its assembly is built as tarmac.dll and not
    /// under the project name. The compiler records only references that the code uses, so an
    /// unused project reference does not show up.
    /// </summary>
    private static string[] References(string assembly) =>
        (assembly == "Tarmac.App" ? typeof(Program).Assembly : Assembly.Load(new AssemblyName(assembly))).GetReferencedAssemblies().Select(a => a.Name!).ToArray();

    [Theory]
    [InlineData("Tarmac.Engine", "")]
    [InlineData("Tarmac.Engine.Raylib", "Tarmac.Engine")]
    [InlineData("Tarmac.Vehicle", "Tarmac.Engine")]
    [InlineData("Tarmac.Ads", "Tarmac.Engine")]
    [InlineData("Tarmac.Game", "Tarmac.Engine Tarmac.Vehicle Tarmac.Ads")]
    [InlineData("Tarmac.App", "Tarmac.Engine Tarmac.Engine.Raylib Tarmac.Vehicle Tarmac.Ads Tarmac.Game")]
    public void EachProjectUsesOnlyTheProjectsItsArrowsReach(string assembly, string allowed)
    {
        string[] used = References(assembly).Where(Ours.Contains).ToArray();
        // Dropping empty entries turns the engine's "" into an empty list; otherwise it would hold
        // one empty name.
        string[] permitted = allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(used.All(permitted.Contains), $"{assembly} uses {string.Join(", ", used.Except(permitted))} against the arrows");
        // Without this check a project that references none of the others would pass, since an
        // empty list breaks no arrow.
        Assert.True(assembly == "Tarmac.Engine" || used.Contains("Tarmac.Engine"), $"{assembly} does not stand on the engine");
    }

    [Fact]
    public void RaylibIsUsedOnlyByTheWindowHost()
    {
        foreach (string assembly in Ours)
        {
            // The equality works both ways: Tarmac.Engine.Raylib must reference Raylib-cs, and the
            // others must not.
            Assert.Equal(assembly == "Tarmac.Engine.Raylib", References(assembly).Contains("Raylib-cs"));
        }
    }

    // The engine itself is left out: its namespaces are sections of one object model (a component's hooks
    // take colliders and UI events, and those are components), not layers.
    [Theory]
    [InlineData("Tarmac.Engine.Raylib")]
    [InlineData("Tarmac.Vehicle")]
    [InlineData("Tarmac.Ads")]
    [InlineData("Tarmac.Game")]
    [InlineData("Tarmac.App")]
    public void NoNamespaceOfAProjectDependsOnItselfThroughAnother(string assembly)
    {
        Dictionary<string, HashSet<string>> arrows = NamespaceArrows(assembly, out Dictionary<(string, string), string> why);
        var cycles = new List<string>();
        foreach (string from in arrows.Keys)
        {
            foreach (string to in arrows[from])
            {
                // The name order keeps a pair from being reported from both ends, yet misses no
                // cycle: a path back to its start cannot only descend in name order. In A → C → B
                // → A, the arrow A → C goes up and is caught.
                if (string.CompareOrdinal(from, to) < 0 && Reaches(arrows, to, from))
                {
                    // The way back may run through other namespaces. Then there is no example for
                    // the direct arrow, and the text only names the target.
                    cycles.Add(why[(from, to)] + " / " + (why.GetValueOrDefault((to, from)) ?? "(through others) " + to));
                }
            }
        }

        Assert.True(cycles.Count == 0, "namespace cycles: " + string.Join("; ", cycles));
    }

    [Fact]
    public void CourseDescriptionsStandBelowTheComponents()
    {
        // ParkingRoute serves only to get hold of the game's assembly; the namespace filter picks
        // the types to check.
        TestResult r = Types.InAssembly(typeof(Tarmac.Game.Scenes.Courses.ParkingRoute).Assembly)
            .That().ResideInNamespace("Tarmac.Game.Scenes.Courses")
            .ShouldNot().HaveDependencyOnAny("Tarmac.Game.Parking", "Tarmac.Game.Stunt", "Tarmac.Game.Flow", "Tarmac.Game.Cameras", "Tarmac.Game.Scenery", "Tarmac.Game.Autopilot", "Tarmac.Vehicle")
            .GetResult();
        Assert.True(r.IsSuccessful, "course data depends on: " + string.Join(", ", r.FailingTypeNames ?? []));
    }

    /// <summary>
    /// Breadth-first search along the arrows. A namespace without an entry counts as having no
    /// arrows.
    /// </summary>
    private static bool Reaches(Dictionary<string, HashSet<string>> arrows, string from, string target)
    {
        var seen = new HashSet<string> { from };
        var queue = new Queue<string>(seen);
        while (queue.Count > 0)
        {
            foreach (string next in arrows.GetValueOrDefault(queue.Dequeue()) ?? [])
            {
                if (next == target)
                {
                    return true;
                }

                // Queuing a namespace only the first time it is seen makes the search end even
                // when the graph has cycles.
                if (seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return false;
    }

    /// <summary>For each namespace of the assembly, the other namespaces of the same assembly its types use (signatures and method bodies).</summary>
    private static Dictionary<string, HashSet<string>> NamespaceArrows(string assembly, out Dictionary<(string, string), string> why)
    {
        why = [];
        string path = (assembly == "Tarmac.App" ? typeof(Program).Assembly : Assembly.Load(new AssemblyName(assembly))).Location;
        // Cecil reads the assembly's file from disk, so the path is taken from the loaded
        // assembly.
        using var module = ModuleDefinition.ReadModule(path);
        var arrows = new Dictionary<string, HashSet<string>>();
        foreach (TypeDefinition type in module.GetTypes())
        {
            // A nested type has no namespace of its own in the metadata, so the outermost type's
            // is used. Types outside a namespace are skipped.
            string from = Outer(type).Namespace;
            if (string.IsNullOrEmpty(from))
            {
                continue;
            }

            // The base type is null for an interface; TypesWithin turns null into nothing.
            var used = new List<TypeReference?> { type.BaseType };
            used.AddRange(type.Interfaces.Select(i => i.InterfaceType));
            used.AddRange(type.Fields.Select(f => f.FieldType));
            used.AddRange(type.Properties.Select(p => p.PropertyType));
            foreach (MethodDefinition m in type.Methods)
            {
                used.Add(m.ReturnType);
                used.AddRange(m.Parameters.Select(p => p.ParameterType));
                // Abstract and interface methods have a signature but no body to read.
                if (!m.HasBody)
                {
                    continue;
                }

                used.AddRange(m.Body.Variables.Select(v => v.VariableType));
                foreach (Instruction ins in m.Body.Instructions)
                {
                    // TypeReference must be tested first because it is itself a MemberReference;
                    // the other way round, a type operand would give its declaring type. A called
                    // method or accessed field counts as a use of the type that declares it, and
                    // operands such as strings or jump targets give null.
                    used.Add(ins.Operand switch
                    {
                        TypeReference t => t,
                        MemberReference member => member.DeclaringType,
                        _ => null,
                    });
                }
            }

            // The entry is made even if nothing is used, and types of the same namespace add to
            // one set.
            HashSet<string> set = arrows.TryGetValue(from, out HashSet<string>? s) ? s : arrows[from] = [];
            foreach (TypeReference? t in used)
            {
                foreach (TypeReference inner in TypesWithin(t))
                {
                    // Only types defined in this module count, and uses within the same namespace
                    // are no arrow.
                    if (inner.Scope == module && Outer(inner).Namespace is { Length: > 0 } ns && ns != from)
                    {
                        set.Add(ns);
                        why.TryAdd((from, ns), type.Name + " uses " + inner.FullName);
                    }
                }
            }
        }

        return arrows;
    }

    private static TypeReference Outer(TypeReference t)
    {
        while (t.DeclaringType != null)
        {
            t = t.DeclaringType;
        }

        return t;
    }

    /// <summary>
    /// Takes a type apart into the plain types it names. For List&lt;Foo[]&gt;, the argument Foo[]
    /// is unwrapped to Foo, then the wrapper itself gives List, so both are returned.
    /// </summary>
    private static IEnumerable<TypeReference> TypesWithin(TypeReference? t)
    {
        if (t == null)
        {
            yield break;
        }

        if (t is GenericInstanceType g)
        {
            foreach (TypeReference a in g.GenericArguments.SelectMany(TypesWithin))
            {
                yield return a;
            }
        }

        if (t is TypeSpecification wrapper)
        {
            foreach (TypeReference e in TypesWithin(wrapper.ElementType))
            {
                yield return e;
            }

            // A wrapper such as an array, a reference or a generic instance is never returned
            // itself, only what it contains.
            yield break;
        }

        // A generic parameter such as T stands for no definite type, so it makes no arrow.
        if (t is not GenericParameter)
        {
            yield return t;
        }
    }
}
