-- The content update's loading bar: shown when a download starts, it moves to each share of the
-- download as it arrives, and goes when the update ends. Shares that arrive before the bar is
-- loaded are kept, and the newest is shown once it is.
local Log = require("VornBase/Core/Log")

local LoadingBar = {}

local TEMPLATE = "UI/Login/LoadingBar"
local E = VornEngine

local view = nil
local bar = nil
local wanted = 0
local shown = false

function LoadingBar.Show()
    if shown then
        return
    end
    shown = true
    VornFramework.AssetManager.Instance:LoadPrefab(TEMPLATE, function(templates)
        if templates[1] == nil then
            Log.Warn("Update: " .. TEMPLATE .. " is not in the content; the download shows no bar")
            return
        end
        if not shown then
            return
        end
        view = E.GameObject.Clone(templates[1])
        bar = view:FindComponent(typeof(VornFramework.SizeDeltaProgress))
        bar:SetValue(wanted)
        Log.Info("Update: the loading bar is shown")
    end)
end

--- Moves the bar to a share of the download, from 0 to 1.
function LoadingBar.Set(progress)
    wanted = progress
    if bar ~= nil then
        bar:SetValue(progress)
    end
end

function LoadingBar.Hide()
    shown = false
    if view ~= nil then
        E.GameObject.Destroy(view)
    end
    view = nil
    bar = nil
end

return LoadingBar
