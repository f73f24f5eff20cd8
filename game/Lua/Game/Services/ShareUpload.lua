-- Uploads a shared picture to the object store and shows how far it got on the share button's
-- caption: the percentage while it goes, then whether it arrived. A screen with a progress bar of
-- its own is told each share as well.
local Log = require("VornBase/Core/Log")
local ServiceSettings = require("Game/Services/ServiceSettings")

local ShareUpload = {}

local E = VornEngine
local F = VornFramework

local function captionOf(button)
    if button == nil or not E.GameObject.IsAlive(button) then
        return nil
    end
    return button:FindComponentBelow(typeof(E.Text))
end

local function show(caption, text)
    if caption ~= nil and E.GameObject.IsAlive(caption.gameObject) then
        caption.text = text
    end
end

function ShareUpload.Send(picture, button, key, progress)
    local store = ServiceSettings.objectStore
    local uploader = F.CosUploader.New()
    uploader:SetConfig(store.appId, store.region)
    local now = os.time()
    uploader:SetCredential(store.secretId, store.secretKey, now - 60, now + store.credentialSeconds, store.sessionToken)
    local caption = captionOf(button)
    show(caption, "0%")
    uploader:UploadTexture(store.bucket, key, picture, function(share)
        show(caption, string.format("%d%%", math.floor(share * 100)))
        if progress ~= nil then
            progress(share)
        end
    end, function(ok)
        if ok then
            Log.Info(string.format("ShareUpload: %s uploaded to %s", key, store.bucket))
            show(caption, "Shared")
        else
            Log.Warn("ShareUpload: " .. key .. " was not uploaded")
            show(caption, "Not shared")
        end
    end)
end

return ShareUpload
