local Log = require("VornBase/Core/Log")
local LoginController = require("Game/Login/LoginController")

local Main = {}

function Main.Start()
    Log.Info("Game: start")
    LoginController.Open()
end

return Main
