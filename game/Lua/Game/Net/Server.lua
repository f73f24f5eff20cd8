-- Where the game's servers are. A shipped game would read these from its own settings.
return {
    contentRoot = "http://127.0.0.1:5080/",
}
