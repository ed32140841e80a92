/*
 * Drives skeletons from Lua in a world component, in a UI component and by hand. xUnit creates a
 * new instance of the class for each test, so the constructor gives each one its own host and
 * writes the hero asset, atlas, image and material into the package folder first. The scripts then
 * load the data as spine/hero.asset, and the expected names, poses and bones depend on that shared
 * hero data. Dispose closes the host after each test.
 */
using Xunit;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>The skeletal runtime's objects driven from Lua: skins, setup poses, bones in the world, tracks and their completion.</summary>
[Collection(HostCollection.Name)]
public sealed class SkeletonLuaTests : IDisposable
{
    private readonly ToolkitHost _t = new();

    public SkeletonLuaTests()
    {
        // The scripts' resource names leave out the Resources folder and the .json ending, so the
        // folder and file names here must stay in step with them.
        var builtin = Path.Combine(_t.Host.PackageFolder, "Resources", "spine");
        Directory.CreateDirectory(builtin);
        File.WriteAllText(Path.Combine(builtin, "hero.asset.json"), UI.Toolkit.TesmoBehaviourSkeletonTests.Hero);
        File.WriteAllText(Path.Combine(builtin, "hero.atlas.txt"), UI.Toolkit.TesmoBehaviourSkeletonTests.Atlas);
        File.WriteAllBytes(Path.Combine(builtin, "hero.png"), PngFile.Solid(16, 8, 200, 40, 40));
        var shaders = Path.Combine(_t.Host.PackageFolder, "Resources", "Shaders");
        Directory.CreateDirectory(shaders);
        File.WriteAllText(Path.Combine(shaders, "SkeletonGraphicDefault.mat.json"), """{ "shader": "Skeleton/Default" }""");
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_world_skeleton_starts_as_set_poses_its_bones_in_the_world_and_reports_a_finished_track()
    {
        // The arm's world values are read after UpdateWorldTransform, which computes them from the
        // pose. The skeleton's scale of 2 and 3 is set before SetToSetupPose and must survive it.
        // start and bone are copied into one table because Lua cuts an unpack call to a single
        // value unless it comes last in the list.
        var results = _t.Run("""
            local data = Zendra.TesmoUtils.getSkeletonDataByName("spine/hero.asset")
            w = GameObject.New("Hero"):AddComponent("WorldSkeleton")
            w.skeletonDataAsset = data
            w.initialSkinName = "red"
            w.AnimationName = "idle"
            w.scale = 1
            w:Initialize(true)
            local sk = w.skeleton
            local start = { w.valid, sk.skin.name, data:FindSkin("blue").name, data:FindSkin("none") == nil, w.AnimationName, w.scale, w.initialSkinName }
            sk:SetSkin("blue")
            sk:SetAttachment("gem", nil)
            sk:SetSlotsToSetupPose()
            sk.scaleX, sk.scaleY = 2, 3
            sk:SetToSetupPose()
            sk:UpdateWorldTransform()
            local arm = sk:FindBone("arm")
            arm.scaleX, arm.scaleY = 0.5, 0.25
            local bone = { arm.worldX, arm.worldY, arm.worldRotationX, arm.scaleX, arm.scaleY, sk.scaleX, sk.scaleY, sk:FindBone("none") == nil }
            done = 0
            local entry = w.state:SetAnimation(0, "attack", false)
            entry:AddComplete(function() done = done + 1 end)
            queued = w.state:AddAnimation(0, "walk", true, 0)
            first = entry
            local r = {}
            for _, v in ipairs(start) do r[#r + 1] = v end
            for _, v in ipairs(bone) do r[#r + 1] = v end
            return unpack(r)
            """);
        // Must run long enough for the attack to finish and the queued walk to take over, but not
        // for walk to complete a loop, as its loopCount is expected to be 0.
        _t.Step(40);
        var later = _t.Run("""
            local r = { done, w.state:GetCurrent(0).animationName, first.trackTime >= 0.5, queued.loopCount }
            w.state:ClearTracks()
            r[#r + 1] = w.state:GetCurrent(0) == nil
            w:ClearState()
            r[#r + 1] = w.valid
            return unpack(r)
            """);

        Assert.Equal([true, "red", "blue", true, "idle", 1.0, "red"], results[..7]);
        // The first seven results describe the start and the remaining eight the bone and
        // skeleton, so adding a value to either Lua table shifts these ranges.
        Assert.Equal([20.0, 0.0, 0.0, 0.5, 0.25, 2.0, 3.0, true], results[7..]);
        Assert.Equal([1.0, "walk", true, 0.0, true, false], later);
    }

    [Fact]
    public void A_ui_skeleton_reports_how_it_was_made_and_rebuilds_its_mesh_on_request()
    {
        // No skin is set, so initialSkinName comes back as null. The values are returned directly
        // and not through a table, where a nil in the middle would make the length unreliable.
        var results = _t.Run("""
            local go = Zendra.TesmoBehaviour.CreateSpineUiSkeleton("spine/hero.asset", "idle", true, 1)
            go.transform:SetParent(GameObject.Find("Canvas").transform, false)
            local ui = go:GetComponent("UiSkeleton")
            ui:UpdateMesh()
            return ui.IsValid, ui.startingAnimation, ui.startingLoop, ui.initialSkinName, ui.Skeleton:FindBone("arm").name
            """);

        Assert.Equal([true, "idle", true, null, "arm"], results);
    }

    [Fact]
    public void A_script_drives_a_skeleton_by_hand_moving_bones_and_applying_its_tracks()
    {
        // No host step runs here, so time moves only through the explicit Update calls. The track
        // runs at twice the speed, so 0.25 advances trackTime to 0.5, while the skeleton's own
        // clock reads 0.25. The arm is moved after Apply, so the animation cannot overwrite 5 and
        // 6. The data is cleared last, once both skeletons are done with it.
        var results = _t.Run("""
            local data = Zendra.TesmoUtils.getSkeletonDataByName("spine/hero.asset")
            local w = GameObject.New("Manual"):AddComponent("WorldSkeleton")
            w.skeletonDataAsset = data
            w:Initialize(true)
            local sk, st = w.skeleton, w.state
            sk.x, sk.y = 3, 4
            sk.color = Color.New(1, 0, 0, 1)
            local arm = sk:FindBone("arm")
            local e = st:SetAnimation(0, "idle", true)
            e.timeScale = 2
            st:Update(0.25)
            st:Apply(sk)
            arm.x, arm.y = 5, 6
            sk:Update(0.25)
            sk:UpdateWorldTransform()
            local r = { sk.x, sk.y, sk.color.r, sk.color.g, arm.name, arm.x, arm.y, arm.rotation, e.loop, e.timeScale, e.trackTime, sk.time, data.name }
            local ui = Zendra.TesmoBehaviour.CreateSpineUiSkeleton("spine/hero.asset", "idle", true, 1):GetComponent("UiSkeleton")
            ui:Update(0.5)
            ui:LateUpdate()
            r[#r + 1] = ui.Skeleton.time
            ui:Clear()
            r[#r + 1] = ui.IsValid
            data:Clear()
            return unpack(r)
            """);

        Assert.Equal([3.0, 4.0, 1.0, 0.0, "arm", 5.0, 6.0], results[..7]);
        // The angle comes from applying the idle track and is compared to three decimals to allow
        // for rounding.
        Assert.Equal(45.0, (double)results[7]!, 3);
        Assert.Equal([true, 2.0, 0.5, 0.25, "hero.asset"], results[8..13]);
        Assert.Equal([0.5, false], results[13..]);
    }
}
