using System.Numerics;
using Runtime;
using Scripting;
using Widgets;

namespace Framework.Tests.Ui;

/// <summary>The lists and toolkit members as scripts reach them through the real binding.</summary>
public class ListBindingTests : IDisposable
{
    private readonly ListFixture _f = new(ScrollMovement.Vertical, new Vector4(0, 0, 400, 500));
    private readonly ScriptState _state = new();

    public ListBindingTests()
    {
        _state.OpenLibs();
        _state.Binder.BindAll();
        _state.SetValue("listObject", _f.ListObject);
        _state.SetValue("template", _f.Template);
    }

    public void Dispose()
    {
        _state.Dispose();
        _f.Dispose();
    }

    private string Run(string body)
    {
        var r = _state.Execute(
            "local failed = {}\nlocal function check(c, what) if not c then failed[#failed + 1] = what end end\n" +
            "local ok, err = pcall(function()\n" + body + "\nend)\n" +
            "if not ok then return 'error: ' .. tostring(err) end\nreturn table.concat(failed, '; ')");
        return (string)r![0]!;
    }

    [Fact]
    public void A_grid_list_takes_plain_functions_and_callback_objects_and_hands_1_based_tables()
    {
        var g = _f.AddList<UIScrollGrid>(new Vector2(1, 2), new Vector2(100, 100), new Vector2(10, 10));
        Assert.Equal("", Run("""
            local grid = listObject:GetComponent("UIScrollGrid")
            check(grid._gridSize.y == 2, "fields read")
            local seen, numbers = {}, {}
            grid:SetData(template, 100, 0, function(item, index, number) seen[#seen + 1] = index; numbers[#numbers + 1] = number end)
            check(#seen == 14 and seen[1] == 0 and seen[14] == 13, "data callback 0-based: " .. #seen)
            local batch
            grid:SetDelegate(ScrollViewDataChangeUpdateEx(function(items, indices) batch = { items = items, indices = indices } end))
            grid:UpdateIndexRange(2, 3)
            check(batch and #batch.items == 2 and batch.indices[1] == 2 and batch.indices[2] == 3, "batch arrays are 1-based tables")
            check(batch.items[1] == grid.Owner:Find("ROOT"):GetChild(1), "items are the pooled objects")
            local made
            grid:SetData(template, 20, 0, ScrollViewDataChangeUpdate(function() end), function(items) made = items end)
            grid:ScrollTo(5, true)
            grid:StopAction()
            check(grid:GetCurrentIndex() == 0 and grid:GetFirstShowIndex() == 1, "indices")
            local ok = pcall(function() grid:ScrollTo() end)
            check(not ok, "a call that fits no form fails")
            """));
        Assert.Equal(14, g.Items.Count);
    }

    [Fact]
    public void The_drag_list_direction_error_reaches_the_calling_script()
    {
        _f.Scroll.Movement = ScrollMovement.Custom;
        _f.AddList<UIScrollViewExEx>(new Vector2(2, 4), new Vector2(100, 100), Vector2.Zero);
        Assert.Equal("", Run("""
            local l = listObject:GetComponent("UIScrollViewExEx")
            local ok, err = pcall(function() l:ResetPostion(3) end)
            check(not ok and string.find(tostring(err), "scroll view 非纵向或横向滑动", 1, true), "error text: " .. tostring(err))
            """));
    }

    [Fact]
    public void Panels_move_content_against_the_clip_offset_from_scripts()
    {
        Assert.Equal("", Run("""
            local panel = listObject:GetComponent("ClipPanel")
            panel.ClipOffset = Runtime.Vector2(0, 0)
            panel:MoveRelative(Runtime.Vector3(0, 30, 0))
            check(listObject.LocalPosition.y == 30 and panel.ClipOffset.y == -30, "content up, clip offset down")
            check(panel.FinalClipRegion.y == -30 and panel:GetViewSize().y == 500, "final region follows the offset")
            panel.Clipping = Widgets.PanelClipping.HardClip
            panel.StartingRenderQueue = 3100
            local scroll = listObject:GetComponent("ScrollView")
            scroll.Movement = Widgets.ScrollMovement.Horizontal
            scroll:MoveRelative(Runtime.Vector3(-10, 0, 0))
            check(listObject.LocalPosition.x == -10 and panel.ClipOffset.x == 10, "scroll view moves the same way")
            local label = listObject:AddComponent("Label")
            label.Text = "hello"; label.FontSize = 30; label.Width = 120; label.Depth = 4
            label.Overflow = Widgets.LabelOverflow.ClampContent
            check(label.Text == "hello" and label.FontSize == 30 and label.Width == 120 and label.Depth == 4, "label members")
            """));
        Assert.Equal(PanelClipping.HardClip, _f.Panel.Clipping);
        Assert.Equal(ScrollMovement.Horizontal, _f.Scroll.Movement);
    }
}
