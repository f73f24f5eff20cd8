local Log = require("VornBase/Core/Log")

local LoginController = {}

function LoginController.Open()
    Log.Info("Login: open UI/Login/LoginView")
end

return LoginController
