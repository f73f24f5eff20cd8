-- The game's words in the player's language. Each language has its own configuration table
-- (Config/LangDE.json for German …) that maps the English text to the text shown; a text the
-- table does not have is shown as written. The fonts come from the login screen's font set, whose
-- bundle variant is the current language: German and Turkish titles have a font of their own.
local Log = require("VornBase/Core/Log")

local Language = {}

-- Any language's copy names the bundle; the asset manager loads the current language's.
local FONTS = "Variants/UI/English/Login/Fonts"

local E = VornEngine
local F = VornFramework
local words = {}

-- The configuration table of the current language, by name, for the update to load.
function Language.TableName()
    return F.GameSettings.CurrentLanguageConfigName
end

-- Takes the current language's table from the loaded tables and loads its fonts; done() follows.
function Language.Start(tables, done)
    local language, name = F.GameSettings.CurrentLanguage, Language.TableName()
    words = tables[name] or {}
    if tables[name] == nil then
        Log.Warn("Language: the table " .. name .. " of " .. language .. " is not loaded; texts are shown as written")
    end
    F.FontManager.Instance:LoadFonts(FONTS, function(loaded)
        if loaded then
            Log.Info("Language: " .. language .. ", texts from " .. name .. " and its fonts")
        else
            Log.Warn("Language: the fonts of " .. language .. " did not load; texts keep the fonts they were made with")
        end
        done()
    end)
end

-- The text shown for an English text.
function Language.Text(text)
    return words[text] or text
end

-- The text shown for an English format, filled in with the values.
function Language.Format(format, ...)
    return string.format(Language.Text(format), ...)
end

function OnLocalizeText(text, key)
    if key ~= "" and words[key] ~= nil then
        text.text = words[key]
    end
end

-- A property of type "FontSize" sizes its object's text: a long title needs a smaller size.
function OnSetLocalizationProperty(property, kind, value)
    if kind == "FontSize" then
        property.gameObject:FindComponent(typeof(E.Text)).fontSize = value
    end
end

return Language
