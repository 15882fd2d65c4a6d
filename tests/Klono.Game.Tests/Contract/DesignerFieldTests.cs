using System.Reflection;
using System.Reflection.Emit;
using Klono.Platform;

namespace Klono.Game.Tests.Contract;

/// <summary>
/// Holds the line between what a designer sets on a component and what it works out while the
/// game runs. Every public field and public setter is a designer member: a scene file may set it
/// and a copy of the object takes it along. So a designer member the game's code writes must be a
/// designer input the code also resolves, listed here with why; anything else the code writes is
/// running state, kept private (read through a property with a private setter where others need it).
/// </summary>
public class DesignerFieldTests
{
    /// <summary>Designer inputs the game also writes, each with why.</summary>
    private static readonly Dictionary<string, string> WrittenDesignerInputs = new()
    {
        ["bukalink.link"] = "a button named after a page takes the page's address from the app configuration",
        ["bukascene.scene"] = "set_scene, from a button or a clip, points it at another scene",
        ["linkassets.link"] = "a credit list's rows take theirs from the app configuration, or setlink from a button",
        ["open_scene.scene_name"] = "a hub's level button points its confirm button at that level",
        ["opening.scene_name"] = "one animation event names the scene, another opens it",
        ["CameraController.offset"] = "the designer's framing offset, made to point ahead of the hero whichever way it was typed",
        ["enemy.HP"] = "the health a designer gives an animal counts down as it is hit, and comes back on a restart",
        ["singo.HP"] = "the lion's starting health counts down as he is hit",
        ["singo.direction"] = "the way he first faces; he turns towards the hero as he fights",
        ["followingTarget.playOnAwake"] = "whether it follows from the start; switch_play turns it on later",
        ["player.kerisHP"] = "the keris a level starts with wears down with use and is topped up by pickups and the shop",
        ["player.tombakTotal"] = "the spears a level starts with are thrown, bought and given as rewards",
        ["showKerisHP.HP"] = "the kit names the fill image; the display takes its own image again when it is shown",
        ["showKerisHP.player"] = "the kit names the hero; the display finds him by name again when it is shown",
        ["showTombakTotal.Total"] = "the kit names the count text; the display takes its own text again when it is shown",
        ["showTombakTotal.player"] = "the kit names the hero; the display finds him by name again when it is shown",
    };

    [Fact]
    public void The_game_writes_no_designer_member_but_the_inputs_it_resolves()
    {
        var writes = DesignerWrites(typeof(player).Assembly).ToList();
        var wrong = writes
            .Where(w => !WrittenDesignerInputs.ContainsKey(w.Member))
            .Select(w => $"{w.Member}: written by {w.Writer}; running state belongs in a private field or a property with a private setter")
            .Distinct().ToList();

        var written = writes.Select(w => w.Member).ToHashSet();
        wrong.AddRange(WrittenDesignerInputs.Keys.Where(m => !written.Contains(m)).Select(m => $"{m}: listed as written, but nothing writes it"));

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_scan_sees_writes_in_hooks_iterators_lambdas_and_setters_but_not_initialisers_or_private_state()
    {
        var found = DesignerWrites(typeof(ScanSample).Assembly).Where(w => w.Component == nameof(ScanSample))
            .Select(w => w.Member).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["ScanSample.Shown", "ScanSample.counted", "ScanSample.inALambda", "ScanSample.inAnIterator"], found);
    }

    public sealed class ScanSample : Behaviour
    {
        public float designerSpeed = 2f;
        public int counted;
        public int inAnIterator;
        public int inALambda;
        public int Shown { get; set; }
        public int Read { get; private set; }
        private int hidden;

        protected override void OnFirstFrame()
        {
            counted = 1;
            Read = 2;
            hidden = 3;
            Shown = hidden;
            StartSequence(Later());
            Action later = () => inALambda = designerSpeed > 0 ? 1 : 0;
            later();
        }

        private IEnumerator<Wait?> Later()
        {
            inAnIterator = 1;
            yield break;
        }
    }

    // ---------- the scan ----------

    /// <summary>A designer member of a component written by the assembly's code, and where.</summary>
    private sealed record Write(string Component, string Member, string Writer);

    /// <summary>
    /// Every store into a public field and every call of a public setter of one of the assembly's
    /// components, that being a designer member; a component's own field initialisers set defaults and don't count.
    /// </summary>
    private static IEnumerable<Write> DesignerWrites(Assembly assembly)
    {
        foreach (var (owner, method, il) in CompiledBodies.Of(assembly))
        {
            foreach (var (op, operand) in CompiledBodies.Instructions(il))
            {
                MemberInfo? member = null;
                if (op == OpCodes.Stfld)
                {
                    FieldInfo? field;
                    try { field = method.Module.ResolveField(BitConverter.ToInt32(il, operand)); }
                    catch (ArgumentException) { field = null; }
                    if (field is null || (method.IsConstructor && field.DeclaringType!.IsAssignableFrom(owner))) continue;
                    member = field;
                }
                else if (op == OpCodes.Call || op == OpCodes.Callvirt)
                {
                    if (CompiledBodies.MethodAt(method.Module, il, operand) is not MethodInfo { IsSpecialName: true } callee
                        || !callee.Name.StartsWith("set_", StringComparison.Ordinal)) continue;
                    member = callee.DeclaringType?.GetProperty(callee.Name[4..], BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                }
                if (member?.DeclaringType is not { } component || component.Assembly != assembly
                    || !typeof(Behaviour).IsAssignableFrom(component)
                    || !Behaviour.DesignerMembers(component).Any(m => m.Name == member.Name)) continue;
                yield return new Write(component.Name, $"{component.Name}.{member.Name}", $"{owner.Name}.{method.Name}");
            }
        }
    }
}
