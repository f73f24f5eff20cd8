-- The login screen's styles that follow the game's state: the log-in button (a button group with its
-- styled caption) turns grey and takes no clicks while a connection or a login is under way.
local Log = require("VornBase/Core/Log")

local Styles = {}

local E = VornEngine
local F = VornFramework

local BUSY = { ["connecting"] = true, ["logging in"] = true }

local loginGroup = nil
local grey = false

--- Finds the button group of the view's log-in button and gives every group the grey material.
function Styles.Attach(parts)
    F.ButtonGroup.SetGreyMaterial(E.Material.New(E.Shader.Find("UI/Grey")))
    loginGroup = parts.LoginButton:FindComponent(typeof(F.ButtonGroup))
end

--- Greys the log-in button while the connection status says it is busy.
function Styles.ShowStatus(status)
    local busy = BUSY[status] == true
    if loginGroup == nil or busy == grey then
        return
    end
    grey = busy
    loginGroup:SetGreyStatus(busy)
    Log.Info("Styles: the log-in button is " .. (busy and "grey" or "active"))
end

return Styles
