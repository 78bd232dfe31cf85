/*
 * Checks how a widget's event lists in a scene file become calls on components. A listener names
 * an object, a component and an operation, with an optional whole number as argument. Read wraps a
 * widget's JSON in a small scene beside a Panels component, and the tests then fire the widget and
 * look at what Panels recorded. The copy test loads a scene from a folder instead, since it needs
 * a template. Mistakes have to surface while the scene is read, before an event is fired.
 */
using Pounce.Host.Scenes;
using Pounce.Host.UI;

namespace Pounce.Host.Tests.UI;

public sealed class UiEventBindingTests : IDisposable
{
    private readonly GameHost host = TestHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>A stand-in for a menu: operations a scene's widgets can name.</summary>
    public sealed class Panels : Component
    {
        public List<string> Calls { get; private set; } = new();
        /// <summary>
        /// Gives a copy its own list. With a shared one, the copy test could not tell which row's
        /// Panels had been called.
        /// </summary>
        protected override void ResetCopy() => Calls = new();

        public void SwitchFrame(int frame) => Calls.Add($"frame {frame}");
        public void OnSettingsArrowClick() => Calls.Add("arrow");
        public void SetMusic(float volume) => Calls.Add($"music {volume}");
        public void OnTimerToggle(bool on) => Calls.Add($"timer {on}");
        public void Rename(string name) => Calls.Add($"name {name}");
        /// <summary>
        /// Adds up numbers instead of recording text, so that the allocation test measures the call
        /// itself and not the strings of the other operations.
        /// </summary>
        public int Counted;
        public void Count(int n) => Counted += n;
        /// <summary>
        /// Cannot be bound: an event has at most one value to hand over.
        /// </summary>
        public void TwoThings(int a, int b) { }
        /// <summary>
        /// Cannot be bound either, because it returns a result.
        /// </summary>
        public int Total() => 0;
    }

    private PreparedScene Read(string widgets) => new SceneFileReader(host, new ComponentTypes(new[] { typeof(Panels).Assembly }), "menu.json").Read($$"""
        { "objects": [
          { "name": "Menu Manager", "components": [ { "type": "Panels" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Widget", "components": [ { "type": "UiRect" }, {{widgets}} ] }
          ] }
        ] }
        """, "Menu", 1);

    /// <summary>
    /// Relies on the scene above: the widget is on the first child of Canvas, and PanelsOf takes
    /// the first root.
    /// </summary>
    private static T WidgetOf<T>(PreparedScene scene) where T : Component =>
        scene.Roots.Single(r => r.Name == "Canvas").Children[0].GetComponent<T>()!;

    private static Panels PanelsOf(PreparedScene scene) => scene.Roots[0].GetComponent<Panels>()!;

    [Fact]
    public void A_button_calls_operations_by_name_one_with_its_whole_number_argument()
    {
        var scene = Read("""
            { "type": "UiButton", "OnClick": [
              { "object": "Menu Manager", "component": "Panels", "operation": "SwitchFrame", "argument": 5 },
              { "object": "Menu Manager", "component": "Panels", "operation": "OnSettingsArrowClick" } ] }
            """);
        // Invokes the listeners directly, in file order, so neither a pointer nor a frame is
        // needed.
        foreach (var listener in WidgetOf<UiButton>(scene).OnClick) listener.Invoke();
        Assert.Equal(new[] { "frame 5", "arrow" }, PanelsOf(scene).Calls);
    }

    [Fact]
    public void Value_widgets_hand_their_value_to_an_operation_that_takes_one()
    {
        var slider = Read("""{ "type": "UiSlider", "Value": 1, "OnValueChanged": [ { "object": "Menu Manager", "component": "Panels", "operation": "SetMusic" } ] }""");
        // Differs from the 1 in the file, since setting an unchanged value need not tell the
        // listeners. The toggle below likewise starts on and is set to off.
        WidgetOf<UiSlider>(slider).SetValue(0.5f);
        Assert.Equal(new[] { "music 0.5" }, PanelsOf(slider).Calls);

        var toggle = Read("""{ "type": "UiToggle", "OnValueChanged": [ { "object": "Menu Manager", "component": "Panels", "operation": "OnTimerToggle" } ] }""");
        WidgetOf<UiToggle>(toggle).SetIsOn(false);
        Assert.Equal(new[] { "timer False" }, PanelsOf(toggle).Calls);

        var field = Read("""{ "type": "UiInputField", "OnValueChanged": [ { "object": "Menu Manager", "component": "Panels", "operation": "Rename" } ] }""");
        WidgetOf<UiInputField>(field).SetText("Mau");
        Assert.Equal(new[] { "name Mau" }, PanelsOf(field).Calls);
    }

    [Fact]
    public void A_copied_button_calls_the_copied_component_and_links_out_of_the_template_stay()
    {
        var folder = Directory.CreateTempSubdirectory("pounce-ui-copy-").FullName;
        try
        {
            // The list of scenes; LoadNow(0) below takes its first entry, which is read from
            // Rows.json.
            File.WriteAllText(Path.Combine(folder, "build.json"), """["Rows"]""");
            File.WriteAllText(Path.Combine(folder, "Rows.json"), """
                { "objects": [
                  { "name": "Keeper", "components": [ { "type": "Panels" } ] },
                  { "name": "Row", "template": true, "components": [ { "type": "Panels" } ], "children": [
                    { "name": "Button", "components": [ { "type": "UiRect" }, { "type": "UiButton", "OnClick": [
                      { "object": "Row", "component": "Panels", "operation": "SwitchFrame", "argument": 3 },
                      { "object": "Keeper", "component": "Panels", "operation": "OnSettingsArrowClick" } ] } ] } ] }
                ] }
                """);
            // Belongs to the try block, so the host is disposed before the finally part deletes
            // the folder it reads from.
            using var rows = TestHost.Create(new JsonSceneSource(folder, typeof(Panels).Assembly));
            var template = rows.Scenes.LoadNow(0).Templates["Row"];
            // Two copies, so that a call landing on the wrong copy is told apart from one landing
            // on the template.
            var first = rows.Objects.Instantiate(template);
            var second = rows.Objects.Instantiate(template);
            var button = second.Children[0].GetComponent<UiButton>()!;
            // One click fires both listeners. The link to "Row" lies within the template and must
            // point to the copy's own Panels, while the link to "Keeper" leads out of it and must
            // still reach the one Keeper in the scene.
            button.Click();

            Assert.Equal(new[] { "frame 3" }, second.GetComponent<Panels>()!.Calls);
            Assert.Empty(first.GetComponent<Panels>()!.Calls);
            Assert.Empty(template.GetComponent<Panels>()!.Calls);
            Assert.Equal(new[] { "arrow" }, rows.Objects.FindByName("Keeper")!.GetComponent<Panels>()!.Calls);
            Assert.Same(second.GetComponent<Panels>(), button.OnClick[0].Target);

            // Each copy has its own listeners: one added to a copy reaches no other.
            button.OnClick.Add(UiEvent.Of(() => { }));
            // Still the two listeners from the file, although the other copy now has three.
            Assert.Equal(2, first.Children[0].GetComponent<UiButton>()!.OnClick.Count);
            Assert.Equal(2, template.Children[0].GetComponent<UiButton>()!.OnClick.Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Calling_a_bound_operation_allocates_nothing()
    {
        var scene = Read("""{ "type": "UiButton", "OnClick": [ { "object": "Menu Manager", "component": "Panels", "operation": "Count", "argument": 2 } ] }""");
        var e = WidgetOf<UiButton>(scene).OnClick[0];
        // The first call stays outside the measurement, so that work done once, such as compiling
        // the method, is not counted.
        e.Invoke();
        // Counts this thread's allocations, so tests running on other threads do not disturb the
        // number.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) e.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 101 calls, the first one included, each adding 2.
        Assert.Equal(202, PanelsOf(scene).Counted);
    }

    /// <summary>
    /// Each row is one faulty listener and a part of the message it must give. The misspelled names
    /// are deliberate. "Canvas" is a known type that the object lacks, while "Panelz" is no type at
    /// all, and the two give different messages.
    /// </summary>
    [Theory]
    [InlineData("""{ "object": "Menu Manger", "component": "Panels", "operation": "SwitchFrame", "argument": 1 }""", "no object 'Menu Manger' in this scene")]
    [InlineData("""{ "object": "Menu Manager", "component": "Canvas", "operation": "SwitchFrame", "argument": 1 }""", "object 'Menu Manager' has no Canvas")]
    [InlineData("""{ "object": "Menu Manager", "component": "Panelz", "operation": "SwitchFrame" }""", "unknown component type 'Panelz'")]
    [InlineData("""{ "object": "Menu Manager", "component": "Panels", "operation": "switchFrame", "argument": 1 }""", "has no operation 'switchFrame' (did you mean 'SwitchFrame'?)")]
    [InlineData("""{ "object": "Menu Manager", "component": "Panels", "operation": "SwitchFrame" }""", "takes a whole number: give it as \"argument\"")]
    [InlineData("""{ "object": "Menu Manager", "component": "Panels", "operation": "OnSettingsArrowClick", "argument": 3 }""", "takes no whole number")]
    [InlineData("""{ "object": "Menu Manager", "component": "Panels", "operation": "SwitchFrame", "argument": "one" }""", "\"argument\" must be a whole number")]
    [InlineData("""{ "object": "Menu Manager", "component": "Panels", "operation": "TwoThings" }""", "takes values an event cannot give")]
    [InlineData("""{ "object": "Menu Manager", "component": "Panels", "operation": "Total" }""", "no public operation 'Total' without a result")]
    [InlineData("""{ "object": "Menu Manager", "operation": "SwitchFrame" }""", "needs \"object\", \"component\" and \"operation\"")]
    [InlineData("""{ "object": 5, "component": "Panels", "operation": "SwitchFrame" }""", "needs \"object\", \"component\" and \"operation\" as text")]
    [InlineData("\"SwitchFrame\"", "expected {\"object\"")]
    [InlineData("""{ "object": "Menu Manager", "component": "Panels", "operation": "SwitchFrame", "argumnet": 1 }""", "unknown key 'argumnet'")]
    public void Mistakes_in_a_binding_are_reported_at_load_with_file_object_and_field(string listener, string message)
    {
        // The exception comes from Read itself, so no widget has to be used for the mistake to be
        // noticed.
        var e = Assert.Throws<SceneFileException>(() => Read($$"""{ "type": "UiButton", "OnClick": [ {{listener}} ] }"""));
        Assert.Contains("menu.json, line 4: object 'Canvas/Widget', component 1 (UiButton), 'OnClick': item 0: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
