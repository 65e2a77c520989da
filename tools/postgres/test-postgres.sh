#!/usr/bin/env bash
# A throwaway PostgreSQL database cluster for tests and local runs, on a free loopback port.
#
#   test-postgres.sh install            installs Debian's postgresql package if it is missing (root)
#   test-postgres.sh check              exit 0 when a cluster can start here, else says why
#   test-postgres.sh start DIR [PID]    makes and starts a cluster in the new folder DIR and prints its
#                                       connection string; with PID it stops by itself once PID is gone
#   test-postgres.sh stop DIR           stops it and removes DIR
#
# PostgreSQL refuses to run as root, so under root the cluster runs as the "postgres" user the
# package creates. The password is random and made for this cluster only.
set -euo pipefail

die() { echo "$*" >&2; exit 1; }

bindir() {
  local dir
  for dir in "$(pg_config --bindir 2>/dev/null || true)" /usr/lib/postgresql/*/bin; do
    if [ -n "$dir" ] && [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ]; then echo "$dir"; return 0; fi
  done
  return 1
}

# Runs a PostgreSQL program as a user it accepts.
as_owner() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

check() {
  bindir >/dev/null || die "PostgreSQL is not installed (run: tools/postgres/test-postgres.sh install, as root)"
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || die "running as root and there is no postgres user to run PostgreSQL as"
    command -v runuser >/dev/null || die "running as root and runuser is missing"
  fi
}

port_busy() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

start() {
  local dir=$1 owner=${2:-}
  check
  local bin; bin=$(bindir)
  mkdir -p "$dir"
  dir=$(cd "$dir" && pwd)
  [ "$(id -u)" = 0 ] && chown postgres "$dir"
  local password; password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  ( umask 077; echo "$password" > "$dir/pwfile" )
  [ "$(id -u)" = 0 ] && chown postgres "$dir/pwfile"
  as_owner "$bin/initdb" -D "$dir/data" -U brickshot --pwfile="$dir/pwfile" --auth=scram-sha-256 -E UTF8 --no-instructions >"$dir/initdb.log" 2>&1 \
    || die "initdb failed: $(tail -5 "$dir/initdb.log")"
  rm -f "$dir/pwfile"
  local port tries
  for tries in 1 2 3 4 5 6 7 8 9 10; do
    port=$(( 20000 + RANDOM % 40000 ))
    port_busy "$port" && continue
    # Throwaway data: durability is traded for speed.
    if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
         -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" \
         start >/dev/null 2>&1; then
      echo "$port" > "$dir/port"
      if [ -n "$owner" ]; then
        # Stops the cluster once the process that asked for it is gone, however it ended.
        nohup setsid bash -c "while kill -0 $owner 2>/dev/null && [ -d '$dir/data' ]; do sleep 1; done; '$0' stop '$dir'" >/dev/null 2>&1 &
      fi
      echo "Host=127.0.0.1;Port=$port;Username=brickshot;Password=$password;Database=postgres"
      return 0
    fi
  done
  die "PostgreSQL did not start: $(tail -5 "$dir/server.log" 2>/dev/null)"
}

stop() {
  local dir=$1
  [ -d "$dir" ] || return 0
  local bin; bin=$(bindir) || true
  if [ -n "$bin" ] && [ -f "$dir/data/postmaster.pid" ]; then
    as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  fi
  rm -rf "$dir"
}

install() {
  bindir >/dev/null && return 0
  [ "$(id -u)" = 0 ] || die "installing PostgreSQL needs root"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql >/dev/null
  # The package starts a cluster of its own on the standard port; the tests need none of it.
  command -v pg_ctlcluster >/dev/null && for c in /etc/postgresql/*/main; do
    [ -d "$c" ] && pg_ctlcluster "$(basename "$(dirname "$c")")" main stop 2>/dev/null || true
  done
  bindir >/dev/null || die "postgresql installed but initdb was not found"
}

case "${1:-}" in
  install) install ;;
  check) check ;;
  start) [ -n "${2:-}" ] || die "usage: $0 start DIR [PID]"; start "$2" "${3:-}" ;;
  stop) [ -n "${2:-}" ] || die "usage: $0 stop DIR"; stop "$2" ;;
  *) die "usage: $0 install | check | start DIR [PID] | stop DIR" ;;
esac
