-- Where the game's servers are. A shipped game would read these from its own settings.
return {
    contentRoot = "http://127.0.0.1:5080/",
    webRoot = "http://127.0.0.1:5080/",
    echoPath = "api/echo",
    reportPath = "api/report",

    -- The game server: "tcp" on gameHost:gamePort, or "ws" on gameWebSocket.
    transport = "tcp",
    gameHost = "127.0.0.1",
    gamePort = 5081,
    gameWebSocket = "ws://127.0.0.1:5080/game",
    encrypt = true,
}
