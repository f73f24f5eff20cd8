-- The login screen's styles that follow the game's state: the log-in button (a button group with its
-- styled caption) turns grey and takes no clicks from the player's press until the login it asked
-- for is answered (or the connection drops); the game's own login at start leaves it as it is.
local Log = require("VornBase/Core/Log")

local Styles = {}

local E = VornEngine
local F = VornFramework

local BUSY = { ["connecting"] = true, ["connected"] = true, ["logging in"] = true }

local loginGroup = nil
local grey = false

local function setGrey(value)
    if loginGroup == nil or value == grey then
        return
    end
    grey = value
    loginGroup:SetGreyStatus(value)
    Log.Info("Styles: the log-in button is " .. (value and "grey" or "active"))
end

--- Finds the button group of the view's log-in button and gives every group the grey material.
function Styles.Attach(parts)
    F.ButtonGroup.SetGreyMaterial(E.Material.New(E.Shader.Find("UI/Grey")))
    loginGroup = parts.LoginButton:FindComponent(typeof(F.ButtonGroup))
    grey = false
end

--- The player pressed the log-in button: it stays grey while that login is under way.
function Styles.LoginAsked()
    setGrey(true)
end

--- A status that is not a step of a login makes the button active again.
function Styles.ShowStatus(status)
    if grey and BUSY[status] ~= true then
        setGrey(false)
    end
end

return Styles
