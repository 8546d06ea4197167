using System.Numerics;
using Runtime;

namespace Runtime.Tests.Templates;

public class CopyTests
{
    public CopyTests()
    {
        World.StartFresh();
        Holder.Woken.Clear();
    }

    [Fact]
    public void DeepCopyRemapsReferencesInsideTheHierarchyAndKeepsOutsideOnes()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root") { LocalPosition = new Vector3(1, 2, 3) };
        var child = new SceneObject("child") { Layer = 5, Tag = "T" };
        child.SetParent(root);
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.Label = "A"; b.Label = "B";
        a.Target = child; a.Partner = b; a.Outside = outside;
        a.Items.Add(child); a.Items.Add(outside);
        a.Partners = [b, a];
        a.Stats.Hp = 7; a.Stats.Marks.Add(1);
        a.Secret = 42; a.Scratch = 9; a.Count = 3;
        b.Partner = a;
        b.Enabled = false;

        var copy = root.Clone();
        var ca = copy.GetComponent<Holder>()!;
        var cchild = copy.FindChild("child")!;
        var cb = cchild.GetComponent<Holder>()!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Equal((5, "T"), (cchild.Layer, cchild.Tag));
        Assert.NotSame(a, ca);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb.Partner);
        Assert.Same(outside, ca.Outside);
        Assert.Equal(new[] { cchild, outside }, ca.Items);
        Assert.NotSame(a.Items, ca.Items);
        Assert.Equal(new[] { cb, ca }, ca.Partners);
        Assert.NotSame(a.Stats, ca.Stats);
        Assert.Equal(7, ca.Stats.Hp);
        ca.Stats.Marks.Add(2);
        Assert.Single(a.Stats.Marks);
        Assert.Equal((42, 0, 3), (ca.Secret, ca.Scratch, ca.Count));
        Assert.False(cb.Enabled);
        Assert.Contains("root(Clone):B", Holder.Woken);
    }

    [Fact]
    public void TemplateObjectsNeverWakeAndCopiesDo()
    {
        var source = new SceneObject("panel");
        source.AddComponent<Holder>().Label = "x";
        var template = Template.FromObject(source);
        EngineObject.DestroyNow(source);
        Holder.Woken.Clear();

        Assert.True(template.Root.IsTemplate);
        Assert.False(template.Root.ActiveInHierarchy);
        Assert.DoesNotContain(template.Root, World.Current.Roots);
        Assert.Empty(World.Current.FindComponents<Holder>(includeInactive: true));

        var parent = new SceneObject("parent");
        var copy = template.Instantiate(parent);
        Assert.Same(parent, copy.Parent);
        Assert.Equal("panel(Clone)", copy.Name);
        Assert.Single(Holder.Woken);
        Assert.Single(World.Current.FindComponents<Holder>());
        World.Current.Step();
        Assert.True(copy.GetComponent<Holder>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void TemplatesOutliveTheirWorldAndCopyIntoTheCurrentOne()
    {
        var t = TemplateJson.ReadTemplate("{ \"name\": \"x\", \"components\": [ { \"type\": \"Holder\" } ] }", "x")!;
        var fresh = World.StartFresh();
        var copy = t.Instantiate();
        Assert.Same(fresh, copy.World);
        Assert.Contains(copy, fresh.Roots);
        Assert.Single(fresh.FindComponents<Holder>());
    }

    [Fact]
    public void InstantiatingAComponentAnswersTheCopysComponent()
    {
        var o = new SceneObject("o");
        var h = o.AddComponent<Holder>();
        h.Label = "L";
        var ch = ObjectCopier.Instantiate(h);
        Assert.NotSame(h, ch);
        Assert.Equal("L", ch.Label);
        Assert.Equal("o(Clone)", ch.Owner.Name);
    }

    [Fact]
    public void JsonTemplateSetsFieldsAndResolvesPathReferences()
    {
        const string json = """
        { "name": "Panel", "layer": 5, "position": [1, 2, 3], "scale": [2, 2, 2],
          "components": [ { "type": "Holder", "fields": {
              "count": 4, "Speed": 1.5, "Label": "勇", "Offset": [1, 0, -1], "Tint": "#FF000080",
              "Mode": "LocalAreaNetwork", "Target": { "ref": "Panel/Button/Icon" },
              "Partner": { "ref": "Panel/Button" }, "Items": [ { "ref": "Panel" }, { "ref": "Panel/Button" } ],
              "Stats": { "Hp": 9, "Marks": [1, 2] }, "_secret": 5, "Nope": 1, "Outside": { "ref": "Missing" } } } ],
          "children": [
            { "name": "Button", "active": false, "components": [ { "type": "Holder", "enabled": false, "fields": { "Label": "btn" } } ],
              "children": [ { "name": "Icon" } ] } ] }
        """;
        var t = TemplateJson.ReadTemplate(json, "Panel");
        Assert.NotNull(t);
        var copy = t!.Instantiate();
        var h = copy.GetComponent<Holder>()!;
        var button = copy.FindChild("Button")!;
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector3(2, 2, 2), copy.LocalScale);
        Assert.Equal((4, 1.5f, "勇"), (h.Count, h.Speed, h.Label));
        Assert.Equal(new Vector3(1, 0, -1), h.Offset);
        Assert.Equal(1f, h.Tint.R);
        Assert.Equal(128 / 255f, h.Tint.A, 3);
        Assert.Equal(Reachability.LocalAreaNetwork, h.Mode);
        Assert.Same(copy.Find("Button/Icon"), h.Target);
        Assert.Same(button.GetComponent<Holder>(), h.Partner);
        Assert.Equal(new[] { copy, button }, h.Items);
        Assert.Equal(new List<int> { 1, 2 }, h.Stats.Marks);
        Assert.Equal(5, h.Secret);
        Assert.Null(h.Outside);
        Assert.False(button.ActiveSelf);
        Assert.False(button.GetComponent<Holder>()!.Enabled);
    }

    [Fact]
    public void WrittenJsonReadsBackToTheSameHierarchy()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root") { Layer = 3, Tag = "T", LocalPosition = new Vector3(1, 2, 3) };
        root.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("child") { LocalScale = new Vector3(2, 2, 2) };
        child.SetParent(root, keepWorldTransform: false);
        child.SetActive(false);
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.Count = 4; a.Speed = 0.1f; a.Label = "勇者"; a.Offset = new Vector3(1, 0, -1); a.Tint = new Color(1, 0, 0, 0.5f);
        a.Mode = Reachability.CarrierData; a.Target = child; a.Partner = b; a.Outside = outside;
        a.Items.Add(child); a.Partners = [b]; a.Stats.Hp = 3; a.Stats.Marks.Add(9); a.Secret = 11;
        b.Enabled = false;

        var t = TemplateJson.ReadTemplate(TemplateJsonWriter.Write(root), "root")!;
        var r = t.Instantiate();
        var ra = r.GetComponent<Holder>()!;
        var rc = r.FindChild("child")!;
        Assert.Equal((3, "T"), (r.Layer, r.Tag));
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), r.LocalEulerAngles) < 1e-3f);
        Assert.Equal(new Vector3(2, 2, 2), rc.LocalScale);
        Assert.False(rc.ActiveSelf);
        Assert.Equal((4, 0.1f, "勇者", Reachability.CarrierData, 3, 11), (ra.Count, ra.Speed, ra.Label, ra.Mode, ra.Stats.Hp, ra.Secret));
        Assert.Equal(new Vector3(1, 0, -1), ra.Offset);
        Assert.Equal(0.5f, ra.Tint.A);
        Assert.Same(rc, ra.Target);
        Assert.Same(rc.GetComponent<Holder>(), ra.Partner);
        Assert.Null(ra.Outside); // outside references are not written
        Assert.Equal(new[] { rc }, ra.Items);
        Assert.Equal(new List<int> { 9 }, ra.Stats.Marks);
        Assert.False(rc.GetComponent<Holder>()!.Enabled);
    }

    [Fact]
    public void UnreadableTemplateIsNull()
    {
        Assert.Null(TemplateJson.ReadTemplate("{ nope", "bad"));
        // An unknown component type is skipped; the object still loads.
        var t = TemplateJson.ReadTemplate("""{ "name": "x", "components": [ { "type": "NoSuchThing" } ] }""", "x");
        Assert.NotNull(t);
        Assert.Empty(t!.Root.Components);
    }
}
