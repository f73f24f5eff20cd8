-- The entry module: the framework runs it, then calls the global function Main.
local Log = require("VornBase/Core/Log")

function Main()
    Log.Info("Kindel: Main")
    require("Game/Main").Start()
end

function DestroyGame()
    Log.Info("Kindel: DestroyGame")
end
