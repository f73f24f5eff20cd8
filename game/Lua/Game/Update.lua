-- The content update a game runs at launch: ask the server which content is newest, bring the
-- bundles up to it (restarting the game when something was installed), then load the config tables.
-- Without a server the game goes on with the content it has.
--
-- The newest version is the latest.json that vorn-content publish writes at the top of the
-- published folder, so any static file server or CDN serving that folder as it is can update
-- the game; nothing of ours needs to run on the host.
local cjson = require("cjson.safe")
local Log = require("VornBase/Core/Log")
local Server = require("Game/Net/Server")
local LoadingBar = require("Game/Login/LoadingBar")
local Restart = require("Game/Restart")

-- The tables of this run, by name (the screens made later, such as the shop's cards, read them
-- here), and the content sign the game runs once the launch's update found its content up to date.
local Update = { tables = {}, runningSign = nil }

-- The tables the game reads, by name (Config/Item.json ships as the table Item), and the words of
-- the player's language.
local CONFIG_TABLES = { "Item", "Shop", require("Game/Language").TableName() }
local LAST_MANIFEST_KEY = "demo.configManifest"
local LATEST_RECORD = "latest.json"

local function loadConfig(manifestName, done)
    if manifestName == nil or manifestName == "" then
        Log.Warn("Update: no config manifest known yet; the config tables are not loaded")
        done(false, {})
        return
    end
    local loader = VornFramework.ConfigFileLoader.Instance
    loader:InitializeParams(Server.contentRoot .. "Config", manifestName, CONFIG_TABLES)
    loader:LoadManifest(function(ok)
        if not ok then
            Log.Warn("Update: the config manifest " .. manifestName .. " did not load")
            done(false, {})
            return
        end
        VornEngine.PreferenceStore.SetString(LAST_MANIFEST_KEY, manifestName)
        local tables = {}
        loader:LoadAllConfig(function(allLoaded)
            done(allLoaded, tables)
        end, function(name, bytes)
            local decoded, err = cjson.decode(bytes)
            if decoded == nil then
                Log.Error("Update: config table " .. tostring(name) .. " is not JSON: " .. tostring(err))
            else
                -- Tables arrive by their key ("Item.bytes"); the game reads them by name.
                tables[(tostring(name):gsub("%.bytes$", ""))] = decoded
            end
        end)
    end)
end

local function offline(why, done)
    Log.Warn("Update: " .. why .. "; going on with the content on this device")
    loadConfig(VornEngine.PreferenceStore.GetString(LAST_MANIFEST_KEY, ""), function(ok, tables)
        done(false, tables)
    end)
end

-- Brings the bundles up to `latest`; finished(outcome, why) gets "current" when they are already
-- there, "installed" once the new content is in place and the restart begins, or "failed" and why.
local function install(latest, finished)
    local patcher = VornFramework.PatchManager.Instance
    if not patcher:InitializeParams(Server.contentRoot, latest.configSign, latest.remoteConfigSign, false, false) then
        Log.Info("Update: the content is up to date (" .. latest.configSign .. ")")
        Update.runningSign = latest.configSign
        finished("current")
        return
    end
    patcher:LoadPatchManifest(function(ok, bytes)
        if not ok then
            finished("failed", "the manifest of content " .. latest.configSign .. " did not load")
            return
        end
        Log.Info(string.format("Update: content %s, %d bytes to download", latest.configSign, bytes))
        local shown = -1
        LoadingBar.Show()
        patcher:UpdatePatch(function(installed)
            LoadingBar.Hide()
            if not installed then
                finished("failed", "the update did not complete")
                return
            end
            Log.Info("Update: content " .. latest.configSign .. " installed; restarting the game")
            -- Only the entry module's next run reads the new scripts: restart, and let it run again.
            Restart.Now()
            finished("installed")
        end, function(progress, received, total)
            LoadingBar.Set(progress)
            local step = math.floor(progress * 4)
            if step > shown then
                shown = step
                Log.Info(string.format("Update: %3d%% (%d of %d bytes)", math.floor(progress * 100), received, total))
            end
        end)
    end)
end

local function patch(latest, done)
    install(latest, function(outcome, why)
        if outcome == "current" then
            loadConfig(latest.configManifest, function(ok, tables)
                done(false, tables)
            end)
        elseif outcome == "failed" then
            offline(why, done)
        else
            done(true, {})
        end
    end)
end

-- A host serves whatever lies in the folder, so the record is checked before its signs are used.
local function isSign(value)
    return type(value) == "string" and value:match("^%x+$") ~= nil
end

-- Asks the server for the newest content record; found(latest) gets it once it is readable,
-- failed(why) says why there is none.
local function fetchLatest(found, failed)
    local request = VornFramework.FileDownloader.New(Server.contentRoot .. LATEST_RECORD)
    request:SetTimeout(3)
    request:Download(function(ok)
        if not ok then
            failed("no content server at " .. Server.contentRoot)
            return
        end
        local latest, err = cjson.decode(request:GetBytes())
        if type(latest) ~= "table" or not isSign(latest.configSign) or not isSign(latest.remoteConfigSign)
            or type(latest.configManifest) ~= "string" or latest.configManifest == "" then
            failed("the server's answer about the newest content is unreadable (" .. tostring(err) .. ")")
            return
        end
        found(latest)
    end)
end

-- Runs the update; done(restarting, tables) gets whether the game restarts for new content and
-- the config tables that were loaded, by name.
function Update.Run(done)
    local finished = done
    done = function(restarting, tables)
        Update.tables = tables
        finished(restarting, tables)
    end
    fetchLatest(function(latest)
        patch(latest, done)
    end, function(why)
        offline(why, done)
    end)
end

--- Takes the newest content during a session, with the launch's loading bar, and restarts the game
--- into it. done(outcome) gets "installed" (the restart has begun), "current" (the device has the
--- newest content already) or "failed" (logged with why; the game goes on with what it has).
function Update.InstallNewest(done)
    local function failed(why)
        Log.Warn("Update: " .. why .. "; the game goes on with the content it runs")
        done("failed")
    end
    fetchLatest(function(latest)
        install(latest, function(outcome, why)
            if outcome == "failed" then
                failed(why)
            else
                done(outcome)
            end
        end)
    end, failed)
end

return Update
