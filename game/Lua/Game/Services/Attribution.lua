-- Reports the launch to the attribution service as a session; the framework keeps it queued on
-- disk until the service took it, so a launch without a network is reported later.
local Log = require("VornBase/Core/Log")
local ServiceSettings = require("Game/Services/ServiceSettings")

local Attribution = {}

function Attribution.Start()
    local adjust = VornFramework.AdjustComponent.Instance
    if adjust == nil then
        Log.Warn("Attribution: no attribution component")
        return
    end
    local app = ServiceSettings.attribution
    adjust:Initialize(app.appToken, app.secretId, app.secretInfo)
    Log.Info("Attribution: launch reported as a session")
end

return Attribution
