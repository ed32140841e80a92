-- The game server's messages (protocol/game-protocol.json): descriptors[i] describes message
-- type i and is handed to the host as it is; the client messages are written here.
local ByteBuffer = Zendra.ByteBuffer

Protocol = {
  names = { "welcome", "loginReply", "profile", "chat", "ranking" },
  descriptors = {
    '[{"name":"number","pname":"version"},{"name":"string","pname":"motd"}]',
    '[{"name":"boolean","pname":"ok"},{"name":"magicNumber","pname":"userId"},{"name":"string","pname":"nick"},'
      .. '{"name":"float","pname":"gold"},{"name":"array","pname":"items","data":[{"name":"number","pname":"id"},'
      .. '{"name":"magicNumber","pname":"count"}]}]',
    '[{"name":"number","pname":"id"},{"name":"string","pname":"nick"},{"name":"array","pname":"items","data":'
      .. '[{"name":"magicNumber","pname":"v"},{"name":"boolean","pname":"on"}]}]',
    '[{"name":"string","pname":"text"}]',
    '[{"name":"array","pname":"","data":{"name":"number","pname":"n"}}]',
  },
  LOGIN = 1,
  PROFILE = 2,
  RANKING = 3,
}

-- A client message: the type byte, then the fields as strings.
function Protocol.Message(kind, ...)
  local buffer = ByteBuffer.New()
  buffer:WriteByte(kind)
  for _, text in ipairs({ ... }) do
    buffer:WriteString(text)
  end
  return buffer
end

return Protocol
