-- Sharing a picture of the screen: the screen is captured without the in-game log panel, the demo
-- banner is stamped in its lower right corner, the picture is scaled to 540 pixels wide, saved as
-- a PNG in the persistent data folder and uploaded to the demo server's object store
-- (Game/Services/ShareUpload), with its progress on the share button.
local Log = require("VornBase/Core/Log")
local Layout = require("Game/UI/Layout")
local ShareUpload = require("Game/Services/ShareUpload")

local Share = {}

local E = VornEngine
local F = VornFramework
local v2 = Layout.v2

local WIDTH = 540
local BANNER_MARGIN = 16
local BANNER = "Textures/Banner"
-- The in-game log panel's object: a shared picture leaves it out.
local LOG_PANEL = "Reporter"

--- Loads the banner that shared pictures carry; done(texture) gets it, or nil when it is missing.
function Share.LoadBanner(done)
    F.AssetManager.Instance:LoadAsset(BANNER, typeof(E.Texture), function(textures)
        done(textures[1])
    end)
end

local function hiddenForSharing()
    local hidden = {}
    for _, go in ipairs(E.Scenes.active:GetRootObjects()) do
        if string.sub(go.name, 1, #LOG_PANEL) == LOG_PANEL then
            hidden[#hidden + 1] = go
        end
    end
    return hidden
end

--- Shares the screen as `name`: the picture is saved as Shares/<name>.png and uploaded as
--- <name>.jpg. `who` begins the log lines; the upload's progress goes to the caption of `button`,
--- and to progress(share) from 0 to 1 when it is given.
function Share.Screen(who, name, banner, button, progress)
    if banner == nil then
        Log.Warn(who .. ": the banner is not loaded; nothing is shared")
        return
    end
    local processor = F.ScreenshotProcessor.New()
    local screen = Rect.New(0, 0, E.DeviceScreen.width, E.DeviceScreen.height)
    processor:CaptureScreenshot(screen, hiddenForSharing(), function(capture)
        if capture == nil then
            Log.Warn(who .. ": the screen could not be captured")
            return
        end
        local height = math.floor(capture.height * WIDTH / capture.width)
        local corner = v2(WIDTH - banner.width - BANNER_MARGIN, BANNER_MARGIN)
        processor:DealScreenshotInThread(banner, corner, v2(WIDTH, height), function(picture)
            if picture == nil then
                Log.Warn(who .. ": the shared picture could not be made")
                return
            end
            local path = E.AppInfo.persistentDataPath .. "/Shares/" .. name .. ".png"
            F.Utility.SaveTexture2D(path, picture, ".png")
            Log.Info(string.format("%s: shared %dx%d picture saved to %s", who, picture.width, picture.height, path))
            ShareUpload.Send(picture, button, name .. ".jpg", progress)
        end)
    end)
end

return Share
