/*
 * Exercises click bindings, which name a method to call on a component or object when a button is
 * clicked. Tests add bindings to a button, fire them through a simulated tap, through Click or by
 * a direct Invoke, and read the outcome from ClickReceiver, a component that records which
 * overload ran and with what value. They also cover failures under the default and the logging
 * error policy, and how bindings are redirected when a template is copied.
 */
using System.Globalization;
using System.Numerics;

namespace Frostling.Engine.Tests.UI;

public class ClickBindingTests
{
    [Theory]
    [InlineData(ClickArgumentKind.None, "Take()")]
    [InlineData(ClickArgumentKind.Int, "Take(int 7)")]
    [InlineData(ClickArgumentKind.Float, "Take(float 2.5)")]
    [InlineData(ClickArgumentKind.String, "Take(string Doubled)")]
    [InlineData(ClickArgumentKind.Bool, "Take(bool True)")]
    public void A_tap_calls_the_named_method_with_its_argument_on_the_bound_component_only(ClickArgumentKind kind, string expected)
    {
        var ui = new UiFixture();
        var button = ui.Button("Button", ui.Canvas(), 100f, 100f);
        var other = ui.Runtime.CreateObject("Other").AddComponent<ClickReceiver>();
        var target = ui.Runtime.CreateObject("Target").AddComponent<ClickReceiver>();
        // All four arguments are filled in each case, so ArgumentKind alone picks the overload.
        // Reading the wrong argument or overload would leave a different text in Calls.
        button.ClickBindings.Add(new ClickBinding
        {
            Target = target, Method = "Take", ArgumentKind = kind,
            IntArgument = 7, FloatArgument = 2.5f, StringArgument = "Doubled", BoolArgument = true,
        });

        ui.Tap(ui.Screen(150f, 150f));

        Assert.Equal(new[] { expected }, target.Calls);
        // The second receiver has the same type and method, so an empty list shows that the call
        // goes to the bound instance and not to whichever component of that type is found.
        Assert.Empty(other.Calls);
    }

    [Fact]
    public void A_binding_can_name_the_component_type_on_an_object_or_call_the_object_itself()
    {
        var ui = new UiFixture();
        var button = ui.Button("Button", ui.Canvas(), 100f, 100f);
        var manager = ui.Runtime.CreateObject("Manager");
        manager.AddComponent<Image>(); // another component first: the type name must pick the right one
        var receiver = manager.AddComponent<ClickReceiver>();
        var panel = ui.Runtime.CreateObject("SettingsPanel");
        button.ClickBindings.Add(ClickBinding.To(manager, nameof(ClickReceiver), "Take"));
        // The type may be given by short or full name, and Hidden is private, so the method lookup
        // has to include non-public methods.
        button.ClickBindings.Add(ClickBinding.To(manager, typeof(ClickReceiver).FullName!, "Hidden"));
        // BoolArgument is not set and reads as false, so this binding calls SetActive(false) on
        // the object itself, with no component type named.
        button.ClickBindings.Add(new ClickBinding { TargetObject = panel, Method = "SetActive", ArgumentKind = ClickArgumentKind.Bool });

        Assert.True(ui.Ui.Click(button));

        Assert.Equal(new[] { "Take()", "Hidden()" }, receiver.Calls);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_missing_method_fails_naming_it_and_under_logging_the_other_bindings_still_run()
    {
        var ui = new UiFixture();
        var button = ui.Button("Button", ui.Canvas(), 100f, 100f);
        var receiver = ui.Runtime.CreateObject("Target").AddComponent<ClickReceiver>();
        // The failing binding comes first in the list, so the later Take can only run if the
        // failure does not stop the loop.
        button.ClickBindings.Add(ClickBinding.To(receiver, "Missing", 3));
        button.ClickBindings.Add(ClickBinding.To(receiver, "Take"));

        // Invoked directly, a binding throws the raw MissingMethodException. Through Click, under
        // the fixture's initial policy, the failure surfaces as a ComponentException that still
        // names the method.
        var direct = Assert.Throws<MissingMethodException>(() => button.ClickBindings[0].Invoke());
        Assert.Contains("ClickReceiver has no method 'Missing' taking an int", direct.Message);

        var thrown = Assert.Throws<ComponentException>(() => ui.Ui.Click(button));
        Assert.Contains("'Missing'", thrown.Message);

        ui.Runtime.ErrorPolicy = ComponentErrorPolicy.Log;
        // Emptied so that the next check counts only what the tap under the Log policy adds.
        receiver.Calls.Clear();
        ui.Tap(ui.Screen(150f, 150f));
        Assert.Equal(new[] { "Take()" }, receiver.Calls);
        Assert.Contains(ui.Runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("'Missing'"));
    }

    [Fact]
    public void A_missing_component_type_fails_naming_the_object_and_the_type()
    {
        var ui = new UiFixture();
        var manager = ui.Runtime.CreateObject("Manager");
        var binding = ClickBinding.To(manager, "GameManager", "ShowStore");

        // The component is looked up when the binding is invoked: building the binding with an
        // unknown type name does not fail.
        var ex = Assert.Throws<InvalidOperationException>(binding.Invoke);
        Assert.Contains("'Manager' has no component 'GameManager'", ex.Message);
    }

    [Fact]
    public void Copies_of_a_template_call_their_own_copy_and_keep_references_outside_the_template()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var outside = ui.Runtime.CreateObject("Manager").AddComponent<ClickReceiver>();

        var template = ui.Runtime.CreateTemplate("Popup");
        var rt = template.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200f, 100f);
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        var own = template.AddComponent<ClickReceiver>();
        // Three kinds of target: a component of the template, the template object with a type
        // name, and a component elsewhere. The first two must be redirected to the copy, while the
        // third stays as it is. The arguments 1, 2 and 3 tell them apart in the recorded calls.
        button.ClickBindings.Add(ClickBinding.To(own, "Take", 1));
        button.ClickBindings.Add(new ClickBinding { TargetObject = template, ComponentType = nameof(ClickReceiver), Method = "Take", ArgumentKind = ClickArgumentKind.Int, IntArgument = 2 });
        button.ClickBindings.Add(ClickBinding.To(outside, "Take", 3));
        int templateEventClicks = 0;
        button.Clicked += () => templateEventClicks++;

        var a = ui.Runtime.Instantiate(template, canvas.Transform);
        var b = ui.Runtime.Instantiate(template, canvas.Transform);
        // The copies are 200 x 100 with a bottom left pivot, so they cover x 100 to 300 and 500 to
        // 700. The tap at (150, 150) reaches the first alone.
        a.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(100f, 100f);
        b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(500f, 100f);

        ui.Tap(ui.Screen(150f, 150f));

        Assert.Equal(new[] { "Take(int 1)", "Take(int 2)" }, a.GetComponent<ClickReceiver>()!.Calls);
        Assert.Empty(b.GetComponent<ClickReceiver>()!.Calls);
        Assert.Empty(own.Calls);
        Assert.Equal(new[] { "Take(int 3)" }, outside.Calls);
        // Handlers added to Clicked in code are not carried over to copies, unlike ClickBindings.
        Assert.Equal(0, templateEventClicks);
    }
}

internal sealed class ClickReceiver : Component
{
    /// <summary>
    /// Each copy needs a list of its own: if instances shared one, a tap on one popup would show up
    /// in the other and the template test would fail.
    /// </summary>
    public List<string> Calls { get; set; } = new();

    public void Take() => Calls.Add("Take()");

    public void Take(int value) => Calls.Add($"Take(int {value})");

    /// <summary>
    /// Formatted with the invariant culture so that 2.5 does not become "2,5" on a machine with
    /// another locale.
    /// </summary>
    public void Take(float value) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"Take(float {value})"));

    public void Take(string value) => Calls.Add($"Take(string {value})");

    public void Take(bool value) => Calls.Add($"Take(bool {value})");

    private void Hidden() => Calls.Add("Hidden()");
}
