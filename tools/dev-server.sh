#!/usr/bin/env bash
# Starts a throw-away PostgreSQL cluster and the game-services server on loopback, for development.
# Everything lives in one temporary folder that is deleted when the server stops (Ctrl+C).
#   tools/dev-server.sh [--port 5080] [-- extra server arguments]
set -euo pipefail
cd "$(dirname "$0")/.."

port=5080
while [ $# -gt 0 ]; do
  case "$1" in
    --port) port="$2"; shift 2 ;;
    --) shift; break ;;
    *) echo "dev-server: unknown option $1 (use --port N, or -- before server arguments)" >&2; exit 2 ;;
  esac
done

bin=""
for d in /usr/lib/postgresql/*/bin; do [ -x "$d/initdb" ] && bin="$d"; done
if [ -z "$bin" ] && command -v initdb >/dev/null 2>&1; then bin="$(dirname "$(command -v initdb)")"; fi
if [ -z "$bin" ]; then
  echo "dev-server: PostgreSQL is not installed (apt-get install postgresql)" >&2
  exit 1
fi

# PostgreSQL refuses to run as root: as root the cluster runs as the postgres user.
as_pg=()
if [ "$(id -u)" -eq 0 ]; then as_pg=(runuser -u postgres --); fi

folder="$(mktemp -d /tmp/xp-tavoro-dev-XXXXXX)"
password="$(head -c 18 /dev/urandom | base64 | tr -d '/+=')"
pg_port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')"
[ "$(id -u)" -eq 0 ] && chown postgres:postgres "$folder"
umask 077
printf '%s' "$password" > "$folder/password"
[ "$(id -u)" -eq 0 ] && chown postgres:postgres "$folder/password"

cleanup() {
  "${as_pg[@]}" "$bin/pg_ctl" -D "$folder/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$folder"
}
trap cleanup EXIT
trap "exit 130" INT
trap "exit 143" TERM

"${as_pg[@]}" "$bin/initdb" -D "$folder/data" -U xptavoro --auth=scram-sha-256 --pwfile="$folder/password" -E UTF8 --locale=C >/dev/null
rm -f "$folder/password"
"${as_pg[@]}" "$bin/pg_ctl" -D "$folder/data" -l "$folder/postgres.log" -w \
  -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $folder" start >/dev/null
echo "dev-server: PostgreSQL on 127.0.0.1:$pg_port (log $folder/postgres.log)"

database="Host=127.0.0.1;Port=$pg_port;Username=xptavoro;Password=$password;Database=postgres"
echo "dev-server: server on http://127.0.0.1:$port (Ctrl+C stops both)"
# Handed over in the environment, not on the command line, where other users could read the password.
Server__Database="$database" dotnet run --project src/Server -- --urls "http://127.0.0.1:$port" "$@"
