-- The back key (Escape on the desktop): closes the top panel of the home screen when one is open,
-- otherwise asks whether to leave the game. A second press while the question is up, or Stay, puts
-- it away; Leave quits.
local Log = require("VornBase/Core/Log")
local Panels = require("Game/Home/Panels")

local BackKey = {}

local TEMPLATE = "UI/Login/LeaveQuestion"

local E = VornEngine
local root = nil
local question = nil
local loading = false

local function component(go, class)
    return go:FindComponent(typeof(class))
end

local function show()
    if question ~= nil then
        question:SetActive(true)
        return
    end
    if loading or root == nil then
        return
    end
    loading = true
    VornFramework.AssetManager.Instance:LoadPrefab(TEMPLATE, function(templates)
        loading = false
        if templates[1] == nil then
            Log.Error("Back key: " .. TEMPLATE .. " is not in the content")
            return
        end
        question = E.GameObject.Clone(templates[1], root.transform)
        local parts = {}
        component(question, VornFramework.GameObjectHolder):CopyToLuaTable(parts)
        component(parts.Leave, E.Button).onClick:AddListener(function()
            Log.Info("Back key: the player leaves")
            E.AppInfo.Quit()
        end)
        component(parts.Stay, E.Button).onClick:AddListener(function()
            question:SetActive(false)
        end)
    end)
end

--- Puts the question over the screen whose root object is given.
function BackKey.Attach(screen)
    if screen ~= root then
        question = nil
    end
    root = screen
end

function OnAndroidBackTouched()
    if Panels.CloseTop() then
        return
    end
    if question ~= nil and question.activeSelf then
        question:SetActive(false)
        return
    end
    Log.Info("Back key: leave the game?")
    show()
end

return BackKey
